using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The plain 3D pieces the scenes are made of: empty holders, flat-coloured primitives, solid and trigger boxes and
/// upward emitters, each placed in its parent's space.
/// </summary>
public static class Props
{
    /// <summary>An empty object under <paramref name="parent"/> at a local position.</summary>
    public static GameObject Child(string name, Transform parent, Vector3 at = default, string? tag = null)
    {
        var go = new GameObject(name, parent.gameObject.World);
        if (tag is not null) go.tag = tag;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>An empty object at the top of <paramref name="world"/>'s active scene, at a position.</summary>
    public static GameObject Child(World world, string name, Vector3 at = default, string? tag = null)
    {
        var go = new GameObject(name, world);
        if (tag is not null) go.tag = tag;
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>A primitive mesh scaled to <paramref name="scale"/>, in one colour, optionally turned by Euler angles.</summary>
    public static MeshRenderer Part(string name, Transform parent, Mesh mesh, Color colour, Vector3 at, Vector3 scale, Vector3? euler = null) =>
        Shape(Child(name, parent, at), mesh, colour, scale, euler);

    /// <summary>A primitive mesh at the top of <paramref name="world"/>'s active scene.</summary>
    public static MeshRenderer Part(World world, string name, Mesh mesh, Color colour, Vector3 at, Vector3 scale, Vector3? euler = null) =>
        Shape(Child(world, name, at), mesh, colour, scale, euler);

    private static MeshRenderer Shape(GameObject go, Mesh mesh, Color colour, Vector3 scale, Vector3? euler)
    {
        go.transform.localScale = scale;
        if (euler is { } e) go.transform.localRotation = Mathf.Euler(e);
        return go.AddComponent<MeshRenderer>().Set(mesh, colour);
    }

    /// <summary>A box of <paramref name="size"/> that the ball collides with: its mesh is built to size, unscaled.</summary>
    public static GameObject Solid(string name, Transform parent, Vector3 at, Vector3 size, Color colour, string? tag = null)
    {
        var go = Child(name, parent, at, tag);
        go.AddComponent<MeshRenderer>().Set(Mesh.Box(name, size), colour);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>An invisible trigger box named and tagged <paramref name="tag"/>, turned <paramref name="yaw"/> degrees about y.</summary>
    public static GameObject Trigger(Transform parent, string tag, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var go = Child(tag, parent, at, tag);
        go.transform.localRotation = Mathf.Euler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return go;
    }

    /// <summary>A particle system that sprays upwards (local −90° about x) from a point of its parent.</summary>
    public static ParticleSystem Emitter(string name, Transform parent, Vector3 at = default)
    {
        var go = Child(name, parent, at);
        go.transform.localRotation = Mathf.Euler(-90f, 0f, 0f);
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>An <see cref="Emitter(string, Transform, Vector3)"/> set up as the effect preset <paramref name="preset"/> (content/effects.json).</summary>
    public static ParticleSystem Emitter(string name, Transform parent, string preset, Vector3 at = default) =>
        EffectPresets.Apply(Emitter(name, parent, at), preset);
}
