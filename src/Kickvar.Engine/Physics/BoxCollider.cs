using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kickvar.Engine;

/// <summary>A box of full <see cref="size"/> around <see cref="center"/>, both in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Matrix4x4 toBody, bool allowTriangles)
    {
        var sz = Vector3.Max(Vector3.Abs(_size), new Vector3(1e-4f));
        var c = Vector3.Transform(_center, toBody);
        yield return new TransformedShape(new BoxShape(sz.X, sz.Y, sz.Z), PhysicsWorld.ToJ(c), PhysicsWorld.ToJLinear(toBody));
    }
}
