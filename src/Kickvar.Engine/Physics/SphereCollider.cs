using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kickvar.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>Radius in world units, after scale.</summary>
    public float worldRadius => _radius * MaxScale(transform.localToWorldMatrix);

    internal override IEnumerable<RigidBodyShape> BuildShapes(Matrix4x4 toBody, bool allowTriangles)
    {
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * MaxScale(toBody));
        var c = Vector3.Transform(_center, toBody);
        RigidBodyShape s = new SphereShape(r);
        if (c.LengthSquared() > 1e-12f) s = new TransformedShape(s, PhysicsWorld.ToJ(c));
        yield return s;
    }
}
