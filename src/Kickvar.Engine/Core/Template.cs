using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// A recipe for an object hierarchy. Each instantiation runs the builder afresh, so copies share nothing.
/// Awake and OnEnable of what the builder made run when it returns.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        GameObject go;
        using (world.BeginBuild())
        {
            go = _build();
            if (parent is not null) go.transform.SetParent(parent, false);
        }
        return go;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        GameObject go;
        using (world.BeginBuild())
        {
            go = _build();
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        return go;
    }

    public override string ToString() => Name;
}
