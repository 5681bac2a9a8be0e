using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kickvar.Engine;

/// <summary>
/// Base of every collision shape. A collider joins the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static. The transform's scale applies to the shape. Changes to <see cref="enabled"/>, the
/// shape's parameters, the hierarchy or the pose reach the simulation at the start of the next fixed step.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    /// <summary>Whether the collider takes part in the simulation; switching it off ends its contacts and triggers.</summary>
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; Touch(); } }

    /// <summary>A trigger reports overlaps (trigger enter/stay/exit) and never pushes anything.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction and bounciness of this collider (shared with other colliders using the same instance).</summary>
    public PhysicMaterial? material { get => _material; set { _material = value; ShapeChanged(); } }
    public PhysicMaterial? sharedMaterial { get => material; set => material = value; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => State.Owner ?? FindOwner();

    /// <summary>World-space axis-aligned bounds of the shape as simulated (empty at the transform's position when not simulated).</summary>
    public Bounds bounds
    {
        get
        {
            Physics.WorldFor(World).SyncQueries();
            if (State.Shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in State.Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, PhysicsWorld.ToNum(b.Min));
                max = Vector3.Max(max, PhysicsWorld.ToNum(b.Max));
            }
            var result = new Bounds();
            result.SetMinMax(min, max);
            return result;
        }
    }

    /// <summary>Whether the collider is simulated right now (enabled, active, not destroyed).</summary>
    internal bool WantsSimulation => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal readonly ColliderState State = new();

    /// <summary>Makes the Jitter shapes of this collider; <paramref name="toBody"/> maps the collider's local space to its body's.</summary>
    internal abstract IEnumerable<RigidBodyShape> BuildShapes(Matrix4x4 toBody, bool allowTriangles);

    /// <summary>
    /// Moves the shapes already built to a new placement on their body (<paramref name="toBody"/>) without building
    /// them again, for a collider whose pose relative to its body changed and nothing else. Returns the shapes to
    /// keep (the same list, or replacements made from the same geometry), or null when the shapes must be rebuilt.
    /// </summary>
    internal virtual IReadOnlyList<RigidBodyShape>? Repose(IReadOnlyList<RigidBodyShape> current, Matrix4x4 toBody) => null;

    /// <summary>Called by shape setters: the shapes are rebuilt at the next step.</summary>
    protected void ShapeChanged() { State.Revision++; Touch(); }

    private void Touch() { if (!IsDestroyed) Physics.WorldFor(World).MarkDirty(); }

    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    internal override void OnActiveChanged() => Physics.WorldFor(World).Register(this);
    internal override void OnRemoved() => Physics.WorldFor(World).MarkDirty();

    // Extracts a uniform-ish scale factor (largest axis) from a linear map, as sphere-like shapes need.
    internal static float MaxScale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    internal static Vector3 AxisScale(Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>The rotation part of a scaled map (scale removed row by row).</summary>
    internal static Quaternion RotationOf(Matrix4x4 m)
    {
        var s = AxisScale(m);
        var r = new Matrix4x4(
            m.M11 / Nz(s.X), m.M12 / Nz(s.X), m.M13 / Nz(s.X), 0,
            m.M21 / Nz(s.Y), m.M22 / Nz(s.Y), m.M23 / Nz(s.Y), 0,
            m.M31 / Nz(s.Z), m.M32 / Nz(s.Z), m.M33 / Nz(s.Z), 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }

    private static float Nz(float v) => v == 0f ? 1f : v;
}

/// <summary>Simulation bookkeeping of one collider, owned by <see cref="PhysicsWorld"/>.</summary>
internal sealed class ColliderState
{
    public long Id = -1;
    public int Revision;
    public int AppliedRevision = -1;
    public int LastVersion = -1;
    public bool AppliedTrigger;
    public bool AppliedTriangles;
    public Matrix4x4 AppliedToBody;
    public Rigidbody? Owner;
    /// <summary>The Jitter body holding the shapes: the owner's, or a static one of this collider's own.</summary>
    public RigidBody? Host;
    public bool OwnsHost;
    public readonly List<RigidBodyShape> Shapes = new();
}

/// <summary>One point of a contact, as seen from <see cref="thisCollider"/>.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point; this.normal = normal; this.thisCollider = thisCollider; this.otherCollider = otherCollider; this.separation = separation;
    }

    /// <summary>World-space contact point.</summary>
    public Vector3 point { get; }
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
    /// <summary>Distance between the shapes at this point (negative when they overlap).</summary>
    public float separation { get; }
}

/// <summary>A contact between two colliders, as seen from one of them.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>The other body's object, or the other collider's object when it is static.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>Velocity of the other object relative to this one just before the contact began (or this step, for stays).</summary>
    public Vector3 relativeVelocity { get; }
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}
