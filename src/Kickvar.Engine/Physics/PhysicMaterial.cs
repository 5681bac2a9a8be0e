namespace Kickvar.Engine;

/// <summary>
/// Surface properties of a collider. A body uses the largest friction and bounciness among its solid colliders,
/// and a touching pair uses the larger of the two bodies' values.
/// </summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;

    public string name { get; set; } = "PhysicMaterial";
    /// <summary>Friction while sliding (the simulation uses this one).</summary>
    public float dynamicFriction { get; set; } = 0.6f;
    /// <summary>Friction at rest; kept for authoring, the simulation uses <see cref="dynamicFriction"/>.</summary>
    public float staticFriction { get; set; } = 0.6f;
    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float bounciness { get; set; }

    internal const float DefaultFriction = 0.6f;
}
