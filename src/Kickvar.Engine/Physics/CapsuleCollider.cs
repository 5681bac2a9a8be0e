using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kickvar.Engine;

/// <summary>A capsule of total <see cref="height"/> along <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Matrix4x4 toBody, bool allowTriangles)
    {
        var s = AxisScale(toBody);
        float axisScale = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * radialScale);
        float length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        // The Jitter capsule lies along its Y axis: turn it onto the chosen axis, then by the collider's rotation.
        var axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var rot = Quaternion.Normalize(RotationOf(toBody) * axis);
        var c = Vector3.Transform(_center, toBody);
        yield return new TransformedShape(new CapsuleShape(r, length), PhysicsWorld.ToJ(c), PhysicsWorld.ToJLinear(Matrix4x4.CreateFromQuaternion(rot)));
    }
}
