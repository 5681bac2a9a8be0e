using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kickvar.Engine;

/// <summary>
/// A collider made from a mesh: its convex hull when <see cref="convex"/>, otherwise its exact triangles.
/// Exact triangles are one-sided (they collide on the side their outward winding faces) and only work on static
/// or kinematic colliders; on a dynamic body a non-convex mesh collides as its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    private bool _warned;
    // The hull last built and the placement its points were taken in: a pose-only change moves it instead.
    private PointCloudShape? _hull;
    private Matrix4x4 _hullToBody;

    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Matrix4x4 toBody, bool allowTriangles)
    {
        _hull = null;
        if (_mesh is null || _mesh.vertices.Length < 3) return [];
        var verts = new JVector[_mesh.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsWorld.ToJ(Vector3.Transform(_mesh.vertices[i], toBody));
        if (!_convex && allowTriangles)
        {
            var idx = (int[])_mesh.triangles.Clone();
            // A mirroring scale flips the winding; swap back so the faces still point outwards.
            if (toBody.GetDeterminant() < 0f)
                for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            var tm = new TriangleMesh(verts, idx, true);
            return TriangleShape.CreateAllShapes(tm);
        }
        if (!_convex && !_warned)
        {
            _warned = true;
            World.Log.Write($"MeshCollider on '{name}': a non-convex mesh on a dynamic body collides as its convex hull.");
        }
        try
        {
            _hull = new PointCloudShape(verts);
            _hullToBody = toBody;
            return [_hull];
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            World.Log.Write($"MeshCollider on '{name}': the mesh '{_mesh.name}' has no volume for a convex hull ({e.Message}).");
            return [];
        }
    }

    /// <summary>Building a hull is costly (its mass properties are integrated), so an animated part keeps the hull it has
    /// and only its placement changes: the hull is wrapped in a transform from the placement it was built in.</summary>
    internal override IReadOnlyList<RigidBodyShape>? Repose(IReadOnlyList<RigidBodyShape> current, Matrix4x4 toBody)
    {
        if (_hull is null || current.Count != 1 || !Matrix4x4.Invert(_hullToBody, out var fromHull)) return null;
        var delta = fromHull * toBody;
        var translation = PhysicsWorld.ToJ(delta.Translation);
        var linear = PhysicsWorld.ToJLinear(delta);
        if (current[0] is TransformedShape moved && moved.OriginalShape == _hull)
        {
            moved.Translation = translation;
            moved.Transformation = linear;
            return current;
        }
        if (current[0] != _hull) return null;
        return [new TransformedShape(_hull, translation, linear)];
    }
}
