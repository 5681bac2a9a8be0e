using System.Numerics;

namespace Kickvar.Engine;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public struct Bounds
{
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 center { get; set; }
    public Vector3 size { get; set; }
    public Vector3 extents { get => size / 2f; set => size = value * 2f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max) { center = (min + max) / 2f; size = max - min; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public override string ToString() => $"Center: {center}, Extents: {extents}";
}
