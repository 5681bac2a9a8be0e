namespace Kickvar.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with the object's world transform, lit by the scene's <see cref="Light"/>.
/// <see cref="material"/> is this renderer's own copy (made on first access from <see cref="sharedMaterial"/>),
/// so <c>renderer.material.color = …</c> never changes another object.
/// </summary>
public sealed class MeshRenderer : Renderer, IFadable
{
    private Material _shared = new();
    private Material? _own;

    /// <summary>The mesh drawn (a built-in primitive or one built in code). Null draws nothing.</summary>
    public Mesh? mesh { get; set; }

    /// <summary>This renderer's own material; the first read copies the shared one.</summary>
    public Material material
    {
        get => _own ??= new Material(_shared);
        set { _shared = value ?? new Material(); _own = null; }
    }

    /// <summary>The material as assigned, possibly used by other renderers too.</summary>
    public Material sharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value ?? new Material(); _own = null; }
    }

    /// <summary>Shorthand for <c>material.color</c>.</summary>
    public Color color
    {
        get => sharedMaterial.color;
        set => material.color = value;
    }

    /// <summary>The colour's alpha (fade tweens); below 1 the mesh draws translucent.</summary>
    public float alpha
    {
        get => sharedMaterial.color.a;
        set => material.color = material.color.WithAlpha(value);
    }

    /// <summary>Sets mesh and colour in one call (scene builders).</summary>
    public MeshRenderer Set(Mesh mesh, Color color)
    {
        this.mesh = mesh;
        material = new Material(color);
        return this;
    }
}
