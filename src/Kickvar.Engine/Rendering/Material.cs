namespace Kickvar.Engine;

/// <summary>
/// How a mesh looks: a colour (alpha below 1 draws it translucent), an optional texture and optional
/// procedural stripes (a mown pitch). A renderer's <see cref="MeshRenderer.material"/> is its own copy, so
/// changing it never changes another object.
/// </summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) => this.color = color;
    public Material(Material other)
    {
        color = other.color;
        mainTexture = other.mainTexture;
        stripes = other.stripes;
        unlit = other.unlit;
        name = other.name;
    }

    public string name { get; set; } = "Material";
    /// <summary>Base colour multiplied with the texture and the lighting.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Optional texture, mapped over the mesh's two largest extents.</summary>
    public Texture2D? mainTexture { get; set; }
    /// <summary>Optional stripes along one axis of the mesh's own space.</summary>
    public Stripes? stripes { get; set; }
    /// <summary>Ignores the light (for effects and labels).</summary>
    public bool unlit { get; set; }

    public bool IsTransparent => color.a < 0.999f;

    public override string ToString() => $"{name} {color}";
}

/// <summary>
/// Alternating bands of <see cref="color"/> over the base colour, <see cref="width"/> mesh units wide,
/// across <see cref="axis"/> (0 = X, 1 = Y, 2 = Z) of the mesh's own space.
/// </summary>
public sealed record Stripes(Color color, float width, int axis = 2);
