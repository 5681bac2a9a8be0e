using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// A recipe for an object hierarchy. Each instantiation runs the builder afresh, so copies share nothing.
/// Awake and OnEnable of what the builder made run when it returns.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> _build;

    /// <summary>A recipe that makes its objects in the world it is instantiated in.</summary>
    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A recipe whose builder makes its objects in the current world (engine tests and tools).</summary>
    public Template(string name, Func<GameObject> build) : this(name, _ => build()) { }

    public string Name { get; }

    /// <summary>A fresh copy under <paramref name="parent"/> (null: a root of the current world's active scene).</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent?.gameObject.World ?? World.Current, parent);

    /// <summary>A fresh copy in <paramref name="world"/>, under <paramref name="parent"/> (null: a root of its active scene).</summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        GameObject go;
        using (world.BeginBuild())
        {
            go = _build(world);
            if (parent is not null) go.transform.SetParent(parent, false);
        }
        return go;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(parent?.gameObject.World ?? World.Current, position, rotation, parent);

    public GameObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject go;
        using (world.BeginBuild())
        {
            go = _build(world);
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        return go;
    }

    public override string ToString() => Name;
}
