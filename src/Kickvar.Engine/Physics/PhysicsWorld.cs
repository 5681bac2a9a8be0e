using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Kickvar.Engine;

/// <summary>
/// The physics of one <see cref="World"/> over a Jitter2 world in its deterministic solve mode. Each fixed step it
/// brings bodies and shapes up to date with the components (enabled switches, shape sizes, hierarchy, poses moved
/// by code), applies the forces gathered since the last step, advances the simulation in sub-steps short enough
/// that nothing moves more than <see cref="SubstepDistance"/> per sub-step (so a fast small ball neither tunnels
/// through thin walls nor skips thin triggers, and still bounces), writes dynamic poses back to the transforms and
/// then raises trigger and collision callbacks in a fixed order.
/// <para>
/// Triggers are tested by this class itself, by exact overlap after every sub-step plus a swept sphere for bodies
/// that still move far in one sub-step, so sleeping never produces a false exit; the solver never sees a trigger.
/// Bodies do not fall asleep unless <see cref="allowSleeping"/> is set.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly World _world;
    private readonly JWorld _j;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly Dictionary<RigidBody, (float friction, float bounce)> _materials = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _attach = new();
    private Dictionary<(long, long), PairRecord> _triggersNow = new(), _triggersPrev = new();
    private Dictionary<(long, long), PairRecord> _contactsNow = new(), _contactsPrev = new();
    private long _nextId;
    private bool _dirty = true;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _j = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            // Static bodies are only left out of the step when deactivation is on; bodies of our own stay awake
            // (an endless deactivation time) unless sleeping is allowed.
            AllowDeactivation = true,
        };
        _j.BroadPhaseFilter = new TriggerExclusion(this);
    }

    /// <summary>Longest distance any body may travel in one sub-step (world units).</summary>
    public float SubstepDistance { get; set; } = 0.05f;
    /// <summary>Upper bound on sub-steps per fixed step; beyond it the swept trigger check still catches thin triggers.</summary>
    public int MaxSubsteps { get; set; } = 32;
    /// <summary>Sub-steps used by the last fixed step.</summary>
    public int LastSubstepCount { get; private set; }
    /// <summary>A kinematic body asked to move further than this in one step is placed there instead of swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 5f;

    public Vector3 gravity { get => ToNum(_j.Gravity); set => _j.Gravity = ToJ(value); }
    public bool allowSleeping
    {
        get => _allowSleeping;
        set
        {
            if (_allowSleeping == value) return;
            _allowSleeping = value;
            foreach (var rb in _bodies)
                if (rb.Body is { } b) b.DeactivationTime = SleepAfter;
        }
    }

    private bool _allowSleeping;
    // Jitter's own default: a body resting for a second may sleep.
    private static readonly TimeSpan DefaultSleepAfter = TimeSpan.FromSeconds(1);
    private TimeSpan SleepAfter => _allowSleeping ? DefaultSleepAfter : TimeSpan.MaxValue;
    public bool queriesHitTriggers { get; set; } = true;

    public void Dispose() => _j.Dispose();

    // ---------------- registration ----------------

    internal void MarkDirty() => _dirty = true;

    internal void Register(Rigidbody rb)
    {
        _dirty = true;
        if (rb.Id >= 0) return;
        rb.Id = _nextId++;
        _bodies.Add(rb);
    }

    internal void Register(Collider c)
    {
        _dirty = true;
        if (c.State.Id >= 0) return;
        c.State.Id = _nextId++;
        _colliders.Add(c);
    }

    // ---------------- the fixed step ----------------

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        Sync(forStep: true);

        // Kinematic bodies travel to their transform's pose within this step.
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b || !rb.isKinematic) continue;
            var target = rb.transform.position;
            var targetRot = rb.transform.rotation;
            var pos = ToNum(b.Position);
            var rot = ToNum(b.Orientation);
            // A kinematic body whose transform stayed where the body is rests as a static body (nothing to integrate,
            // no box to refresh, no pairs between resting bodies) until its transform moves again.
            if (target == pos && targetRot == rot)
            {
                if (!rb.Parked)
                {
                    b.MotionType = MotionType.Static;
                    rb.Parked = true;
                }
                continue;
            }
            if (rb.Parked)
            {
                b.MotionType = MotionType.Kinematic;
                rb.Parked = false;
            }
            if ((target - pos).Length() > KinematicTeleportDistance)
            {
                b.Position = ToJ(target); b.Orientation = ToJ(targetRot);
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            }
            else
            {
                b.Velocity = ToJ((target - pos) / dt);
                b.AngularVelocity = ToJ(AngularVelocityBetween(rot, targetRot, dt));
            }
        }

        float maxSpeed = 0f;
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b) continue;
            rb.ApplyPending(dt);
            if (!rb.isKinematic && rb.maxAngularVelocity >= 0f)
            {
                var w = ToNum(b.AngularVelocity);
                float len = w.Length();
                if (len > rb.maxAngularVelocity) b.AngularVelocity = ToJ(w * (rb.maxAngularVelocity / len));
            }
            maxSpeed = MathF.Max(maxSpeed, ToNum(b.Velocity).Length());
        }

        int n = (int)Math.Clamp(MathF.Ceiling(maxSpeed * dt / SubstepDistance), 1f, Math.Max(1, MaxSubsteps));
        LastSubstepCount = n;
        float h = dt / n;
        foreach (var rb in _bodies)
            if (rb.Body is { } b) b.Damping = (DampingFactor(rb.drag, h), DampingFactor(rb.angularDrag, h));

        _triggersNow.Clear();
        _contactsNow.Clear();
        for (int i = 0; i < n; i++)
        {
            foreach (var rb in _bodies)
                if (rb.Body is { } b) { rb.VelocityBeforeSubstep = ToNum(b.Velocity); rb.PositionBeforeSubstep = ToNum(b.Position); }
            _j.Step(h, false);
            CollectContacts();
            CollectTriggers(sweep: true);
        }

        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b) continue;
            if (rb.isKinematic)
            {
                // Clear the follow velocity so a transform left alone stays put; snap off rounding drift.
                var target = rb.transform.position;
                if ((ToNum(b.Position) - target).LengthSquared() > 1e-6f) b.Position = ToJ(target);
                continue;
            }
            rb.transform.SetWorldPoseFromPhysics(ToNum(b.Position), ToNum(b.Orientation));
            rb.LastVersion = rb.transform.Version;
        }

        Dispatch();
    }

    private static float DampingFactor(float drag, float h) => drag <= 0f ? 0f : Math.Clamp(drag * h / (1f + drag * h), 0f, 1f);

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    // ---------------- keeping bodies and shapes up to date ----------------

    /// <summary>Brings the simulation up to date before a query (no kinematic travel, no stepping).</summary>
    internal void SyncQueries() => Sync(forStep: false);

    private void Sync(bool forStep)
    {
        // 1. Detach what is switched off, or whose shape, owner or placement changed.
        _attach.Clear();
        foreach (var c in _colliders)
        {
            var st = c.State;
            bool want = c.WantsSimulation;
            var owner = want ? c.FindOwner() : null;
            if (!want)
            {
                if (st.Host is not null) Detach(c);
                continue;
            }
            bool allowTriangles = owner is null || owner.isKinematic;
            bool moved = c.transform.Version != st.LastVersion || owner != st.Owner || (owner is not null && owner.Body is null);
            if (st.Host is not null && !moved && st.Revision == st.AppliedRevision && st.AppliedTrigger == c.isTrigger
                && st.AppliedTriangles == allowTriangles && !(owner is not null && st.Host != owner.Body))
                continue;
            var toBody = ToBody(c, owner);
            bool sameShape = st.Host is not null && owner == st.Owner && st.Revision == st.AppliedRevision && st.AppliedTrigger == c.isTrigger
                && st.AppliedTriangles == allowTriangles && Near(toBody, st.AppliedToBody) && (owner is null || st.Host == owner.Body);
            if (sameShape)
            {
                st.LastVersion = c.transform.Version;
                if (st.OwnsHost && st.Host is { } host)
                {
                    // A static collider moved by code.
                    var p = ToJ(c.transform.position); var q = ToJ(c.transform.rotation);
                    if (host.Position != p) host.Position = p;
                    if (host.Orientation != q) host.Orientation = q;
                }
                continue;
            }
            if (st.Host is { } current && owner == st.Owner && st.Revision == st.AppliedRevision && st.AppliedTrigger == c.isTrigger
                && st.AppliedTriangles == allowTriangles && (owner is null || current == owner.Body) && Repose(c, toBody))
                continue;
            if (st.Host is not null) Detach(c);
            st.Owner = owner;
            st.AppliedToBody = toBody;
            st.AppliedTriangles = allowTriangles;
            _attach.Add(c);
        }

        // 2. Bodies: made, removed, switched between dynamic and kinematic, teleported when moved by code.
        foreach (var rb in _bodies)
        {
            if (!rb.WantsSimulation)
            {
                if (rb.Body is { } gone)
                {
                    rb.OnBodyRemoved();
                    _j.Remove(gone);
                    _triggerTopologyChanged = true;
                }
                continue;
            }
            var b = rb.Body;
            if (b is null)
            {
                b = _j.CreateRigidBody();
                b.Tag = rb;
                b.DeactivationTime = SleepAfter;
                b.Position = ToJ(rb.transform.position);
                b.Orientation = ToJ(rb.transform.rotation);
                b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                rb.AppliedKinematic = rb.isKinematic;
                rb.Parked = false;
                rb.LastVersion = rb.transform.Version;
                rb.MassDirty = true;
                rb.OnBodyCreated(b);
                _triggerTopologyChanged = true;
            }
            if (rb.AppliedKinematic != rb.isKinematic)
            {
                b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                rb.Parked = false;
                b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                rb.AppliedKinematic = rb.isKinematic;
                _triggerTopologyChanged = true;
            }
            if (b.AffectedByGravity != rb.useGravity) b.AffectedByGravity = rb.useGravity;
            if (rb.AppliedConstraints != rb.constraints)
            {
                b.AllowedMotion = rb.AllowedAxes();
                rb.AppliedConstraints = rb.constraints;
            }
            if (!rb.isKinematic && rb.transform.Version != rb.LastVersion)
            {
                b.Position = ToJ(rb.transform.position);
                b.Orientation = ToJ(rb.transform.rotation);
                rb.LastVersion = rb.transform.Version;
            }
        }

        // 3. Attach the shapes that changed.
        foreach (var c in _attach) Attach(c);
        _attach.Clear();

        // 4. Mass, friction and bounciness.
        _materials.Clear();
        foreach (var c in _colliders)
        {
            if (c.State.Host is not { } host || c.isTrigger) continue;
            var m = c.material;
            float f = m?.dynamicFriction ?? PhysicMaterial.DefaultFriction, e = m?.bounciness ?? 0f;
            _materials[host] = _materials.TryGetValue(host, out var cur) ? (MathF.Max(cur.friction, f), MathF.Max(cur.bounce, e)) : (f, e);
        }
        foreach (var (host, (f, e)) in _materials)
        {
            float fr = MathF.Max(0f, f), re = Math.Clamp(e, 0f, 1f);
            if (host.Friction != fr) host.Friction = fr;
            if (host.Restitution != re) host.Restitution = re;
        }
        foreach (var rb in _bodies)
            if (rb.Body is { } b && rb.MassDirty) ApplyMass(rb, b);

        // 5. Forget what is gone for good.
        if (_dirty)
        {
            _colliders.RemoveAll(c => c.IsDestroyed && c.State.Host is null);
            _bodies.RemoveAll(r => r.IsDestroyed && r.Body is null);
            _dirty = false;
        }
        _ = forStep;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>Maps the collider's local space into the space of the body it joins (scale included, body pose excluded).</summary>
    private static Matrix4x4 ToBody(Collider c, Rigidbody? owner)
    {
        var bodyT = owner?.transform ?? c.transform;
        var bodyPose = Matrix4x4.CreateFromQuaternion(bodyT.rotation) * Matrix4x4.CreateTranslation(bodyT.position);
        Matrix4x4.Invert(bodyPose, out var inv);
        var m = c.transform.localToWorldMatrix * inv;
        if (owner is null) { m.M41 = 0; m.M42 = 0; m.M43 = 0; }
        return m;
    }

    /// <summary>Only the collider's placement on its body changed: moves its shapes there if it can, without rebuilding them.</summary>
    private bool Repose(Collider c, Matrix4x4 toBody)
    {
        var st = c.State;
        if (st.OwnsHost) return false;
        var kept = c.Repose(st.Shapes, toBody);
        if (kept is null) return false;
        var host = st.Host!;
        if (!ReferenceEquals(kept, st.Shapes))
        {
            host.RemoveShapes(st.Shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in st.Shapes) _shapeOwner.Remove(s.ShapeId);
            var fresh = kept.ToList();
            st.Shapes.Clear();
            host.AddShapes(fresh, MassInertiaUpdateMode.Preserve);
            foreach (var s in fresh) { st.Shapes.Add(s); _shapeOwner[s.ShapeId] = c; }
        }
        if (host.Tag is Rigidbody rb) rb.MassDirty = true;
        if (!ReferenceEquals(kept, st.Shapes)) _triggerTopologyChanged = true;
        else _reposedColliders.Add(c);
        st.AppliedToBody = toBody;
        st.LastVersion = c.transform.Version;
        return true;
    }

    private void Detach(Collider c)
    {
        _triggerTopologyChanged = true;
        var st = c.State;
        foreach (var s in st.Shapes) _shapeOwner.Remove(s.ShapeId);
        if (st.Host is { } host)
        {
            if (st.OwnsHost) _j.Remove(host);
            else if (host.IsValid && st.Shapes.Count > 0)
            {
                host.RemoveShapes(st.Shapes, MassInertiaUpdateMode.Preserve);
                if (host.Tag is Rigidbody rb) rb.MassDirty = true;
            }
        }
        st.Shapes.Clear();
        st.Host = null;
        st.OwnsHost = false;
        st.AppliedRevision = -1;
    }

    private void Attach(Collider c)
    {
        _triggerTopologyChanged = true;
        var st = c.State;
        var owner = st.Owner;
        List<RigidBodyShape> shapes;
        try { shapes = c.BuildShapes(st.AppliedToBody, st.AppliedTriangles).ToList(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            _world.Log.Write($"Collider {c} has no usable shape: {e.Message}");
            shapes = new();
        }
        RigidBody host;
        if (owner?.Body is { } ob) { host = ob; st.OwnsHost = false; owner.MassDirty = true; }
        else
        {
            host = _j.CreateRigidBody();
            host.Tag = c;
            host.MotionType = MotionType.Static;
            host.Position = ToJ(c.transform.position);
            host.Orientation = ToJ(c.transform.rotation);
            st.OwnsHost = true;
        }
        if (shapes.Count > 0) host.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) { st.Shapes.Add(s); _shapeOwner[s.ShapeId] = c; }
        st.Host = host;
        st.AppliedRevision = st.Revision;
        st.AppliedTrigger = c.isTrigger;
        st.LastVersion = c.transform.Version;
    }

    /// <summary>Mass from the body's setting, inertia from its solid shapes' geometry scaled to that mass.</summary>
    private void ApplyMass(Rigidbody rb, RigidBody b)
    {
        rb.MassDirty = false;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var s in b.Shapes)
        {
            if (s is TriangleShape) continue;
            if (_shapeOwner.TryGetValue(s.ShapeId, out var c) && c.isTrigger) continue;
            s.CalculateMassInertia(out var si, out _, out var sm);
            inertia += si;
            volume += sm;
        }
        if (volume <= 1e-9f) inertia = JSymmetricMatrix.Identity * (0.1f * rb.mass);
        else inertia *= rb.mass / volume;
        try { b.SetMassInertia(inertia, rb.mass, false); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            b.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * rb.mass), rb.mass, false);
        }
    }

    // ---------------- contacts and triggers ----------------

    private sealed class PairRecord
    {
        public required Collider A, B;
        public Rigidbody? OwnerA, OwnerB;
        public Vector3 RelativeVelocityOfBSeenByA;
        public ContactPoint[] PointsForA = [];
    }

    private static (long, long) Key(Collider a, Collider b) => a.State.Id < b.State.Id ? (a.State.Id, b.State.Id) : (b.State.Id, a.State.Id);

    private void CollectContacts()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body || !rb.detectCollisions) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var d = ref arbiter.Handle.Data;
                if (d.UsageMask == 0) continue;
                if (!_shapeOwner.TryGetValue(d.Key.Key1, out var c1) || !_shapeOwner.TryGetValue(d.Key.Key2, out var c2) || c1 == c2) continue;
                var body1 = arbiter.Body1; var body2 = arbiter.Body2;
                if (c1.State.Host != body1) (c1, c2) = (c2, c1);
                if ((c1.State.Owner is { detectCollisions: false }) || (c2.State.Owner is { detectCollisions: false })) continue;
                var key = Key(c1, c2);
                if (_contactsNow.ContainsKey(key)) continue;

                // Points as seen from c1, normals pointing from c2 towards c1.
                var pts = new List<ContactPoint>(4);
                uint used = (uint)d.UsageMask;
                AddPoint(pts, used, (uint)ContactData.MaskContact0, d.Contact0, body1, body2, c1, c2);
                AddPoint(pts, used, (uint)ContactData.MaskContact1, d.Contact1, body1, body2, c1, c2);
                AddPoint(pts, used, (uint)ContactData.MaskContact2, d.Contact2, body1, body2, c1, c2);
                AddPoint(pts, used, (uint)ContactData.MaskContact3, d.Contact3, body1, body2, c1, c2);

                var v1 = c1.State.Owner?.VelocityBeforeSubstep ?? Vector3.Zero;
                var v2 = c2.State.Owner?.VelocityBeforeSubstep ?? Vector3.Zero;
                var rec = new PairRecord { A = c1, B = c2, OwnerA = c1.State.Owner, OwnerB = c2.State.Owner, RelativeVelocityOfBSeenByA = v2 - v1, PointsForA = pts.ToArray() };
                _contactsNow[key] = rec;
            }
        }
    }

    private static void AddPoint(List<ContactPoint> pts, uint used, uint mask, in ContactData.Contact ct, RigidBody body1, RigidBody body2, Collider c1, Collider c2)
    {
        if ((used & mask) == 0) return;
        var p1 = ToNum(body1.Position + ct.RelativePosition1);
        var p2 = ToNum(body2.Position + ct.RelativePosition2);
        // Jitter's normal points from body 1 towards body 2; seen from body 1 the other pushes the opposite way.
        var nrm = -ToNum(ct.Normal);
        pts.Add(new ContactPoint(p1, nrm, c1, c2, Vector3.Dot(p1 - p2, nrm)));
    }

    // ---------------- triggers ----------------
    //
    // Overlaps are found from what moved: the pairs of the last pass whose two bodies kept their pose (and shapes) are
    // still the pairs; every body that moved, or whose shapes were moved on it, looks for triggers (or, being a
    // trigger, for colliders) around each of its shapes. A change of shapes or bodies starts again with a full pass.

    private sealed class HostEntry
    {
        public readonly List<Collider> Colliders = new();
        public JVector Position;
        public JQuaternion Orientation;
        public bool Moved;
    }

    private readonly Dictionary<RigidBody, HostEntry> _hosts = new();
    private readonly List<HostEntry> _hostList = new();
    private readonly List<RigidBody> _hostBodies = new();
    private readonly HashSet<RigidBody> _reposedHosts = new();
    private readonly HashSet<Collider> _reposedColliders = new();
    private readonly List<Collider> _movedColliders = new();
    private readonly List<(Rigidbody body, SphereCollider sphere)> _sweepers = new();
    private readonly List<Collider> _sweepHits = new();
    private Dictionary<(long, long), PairRecord> _overlaps = new(), _overlapsNext = new();
    private bool _triggerTopologyChanged = true;

    private void CollectTriggers(bool sweep)
    {
        if (_triggerTopologyChanged) FullOverlapPass();
        else MovedOverlapPass();
        foreach (var (key, rec) in _overlaps) _triggersNow.TryAdd(key, rec);
        if (sweep) SweepFastSpheres();
    }

    private void IndexTriggerHosts()
    {
        _hosts.Clear(); _hostList.Clear(); _hostBodies.Clear(); _sweepers.Clear(); _reposedHosts.Clear(); _reposedColliders.Clear();
        foreach (var c in _colliders)
        {
            var st = c.State;
            if (st.Host is not { } host) continue;
            if (!_hosts.TryGetValue(host, out var e))
            {
                _hosts[host] = e = new HostEntry();
                _hostList.Add(e);
                _hostBodies.Add(host);
            }
            e.Colliders.Add(c);
        }
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b || rb.isKinematic) continue;
            foreach (var c in _colliders)
                if (c.State.Owner == rb && c.State.Host == b && c is SphereCollider sc && !c.isTrigger) _sweepers.Add((rb, sc));
        }
    }

    private void RememberPoses()
    {
        for (int i = 0; i < _hostList.Count; i++)
        {
            var e = _hostList[i]; var b = _hostBodies[i];
            e.Position = b.Position; e.Orientation = b.Orientation; e.Moved = false;
        }
        _reposedHosts.Clear();
        _reposedColliders.Clear();
    }

    /// <summary>Every trigger against whatever its shapes' boxes touch.</summary>
    private void FullOverlapPass()
    {
        _triggerTopologyChanged = false;
        IndexTriggerHosts();
        _overlaps.Clear();
        foreach (var c in _colliders)
        {
            var st = c.State;
            if (st.Host is not { } th || !st.AppliedTrigger) continue;
            foreach (var shape in st.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _j.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || other == shape || !_shapeOwner.TryGetValue(other.ShapeId, out var oc)) continue;
                    if (oc == c || oc.State.Host is not { } oh || oh == th) continue;
                    if (st.Owner is null && oc.State.Owner is null) continue;
                    var key = Key(c, oc);
                    if (_overlaps.ContainsKey(key)) continue;
                    if (!Overlaps(shape, other)) continue;
                    _overlaps[key] = NewPair(c, oc);
                }
            }
        }
        RememberPoses();
    }

    /// <summary>Keeps the pairs of colliders that stayed put and tests again around every collider that moved (with
    /// its body, or on it).</summary>
    private void MovedOverlapPass()
    {
        _movedColliders.Clear();
        for (int i = 0; i < _hostList.Count; i++)
        {
            var e = _hostList[i]; var b = _hostBodies[i];
            e.Moved = e.Position != b.Position || e.Orientation != b.Orientation || _reposedHosts.Contains(b);
            if (e.Moved) _movedColliders.AddRange(e.Colliders);
        }
        foreach (var c in _reposedColliders)
            if (c.State.Host is { } h && _hosts.TryGetValue(h, out var e) && !e.Moved && e.Colliders.Contains(c)) _movedColliders.Add(c);
        if (_movedColliders.Count == 0) return;
        bool Moved(Collider c) => _hosts[c.State.Host!].Moved || _reposedColliders.Contains(c);

        _overlapsNext.Clear();
        foreach (var (key, rec) in _overlaps)
            if (!Moved(rec.A) && !Moved(rec.B)) _overlapsNext[key] = rec;

        foreach (var x in _movedColliders)
        {
            var xs = x.State;
            var host = xs.Host!;
            foreach (var shape in xs.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _j.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || other == shape || !_shapeOwner.TryGetValue(other.ShapeId, out var oc)) continue;
                    var os = oc.State;
                    if (oc == x || os.Host is not { } oh || oh == host) continue;
                    bool xt = xs.AppliedTrigger, ot = os.AppliedTrigger;
                    if (!xt && !ot) continue;
                    if (xs.Owner is null && os.Owner is null) continue;
                    var key = Key(x, oc);
                    if (_overlapsNext.ContainsKey(key)) continue;
                    // The same test, in the same order, as a full pass makes: from the trigger, and between two
                    // triggers from the one registered first, then from the other.
                    if (xt && ot)
                    {
                        var (a, sa, b, sb) = xs.Id < os.Id ? (x, shape, oc, other) : (oc, other, x, shape);
                        if (Overlaps(sa, sb)) _overlapsNext[key] = NewPair(a, b);
                        else if (Overlaps(sb, sa)) _overlapsNext[key] = NewPair(b, a);
                    }
                    else if (xt) { if (Overlaps(shape, other)) _overlapsNext[key] = NewPair(x, oc); }
                    else if (Overlaps(other, shape)) _overlapsNext[key] = NewPair(oc, x);
                }
            }
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        RememberPoses();
    }

    private static bool Overlaps(RigidBodyShape trigger, RigidBodyShape other)
    {
        var th = trigger.RigidBody; var oh = other.RigidBody;
        var pa = th.Position; var pb = oh.Position; var qa = th.Orientation; var qb = oh.Orientation;
        return NarrowPhase.Overlap(trigger, other, qa, qb, pa, pb);
    }

    /// <summary>A body that still moved further than its radius in this sub-step sweeps its spheres against triggers.</summary>
    private void SweepFastSpheres()
    {
        foreach (var (rb, sc) in _sweepers)
        {
            if (rb.Body is not { } b || rb.isKinematic || sc.State.Host != b) continue;
            var travel = ToNum(b.Position) - rb.PositionBeforeSubstep;
            float dist = travel.Length();
            if (dist < 1e-6f) continue;
            float r = MathF.Max(1e-4f, MathF.Abs(sc.radius) * Collider.MaxScale(sc.State.AppliedToBody));
            if (dist <= r) continue;
            var centreNow = ToNum(b.Position) + Vector3.Transform(Vector3.Transform(sc.center, sc.State.AppliedToBody), ToNum(b.Orientation));
            var start = ToJ(centreNow - travel);
            var dir = ToJ(travel);
            _sweepHits.Clear();
            _j.DynamicTree.SweepCastSphere(r, start, dir, 1f,
                proxy => proxy is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var t) && t.State.AppliedTrigger && t.State.Host != b,
                result =>
                {
                    if (result.Entity is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var t)) _sweepHits.Add(t);
                    return false;
                },
                out _, out _, out _, out _, out _);
            foreach (var t in _sweepHits)
            {
                var key = Key(t, sc);
                if (!_triggersNow.ContainsKey(key)) AddTrigger(key, t, sc);
            }
        }
    }

    /// <summary>
    /// One pass of the trigger tests as after a sub-step in which every body that is not static moved; returns the
    /// pairs found (for benchmarks).
    /// </summary>
    internal int RunTriggerPass()
    {
        foreach (var b in _hostBodies)
            if (b.MotionType != MotionType.Static) _reposedHosts.Add(b);
        _triggersNow.Clear();
        CollectTriggers(sweep: true);
        int found = _triggersNow.Count;
        _triggersNow.Clear();
        return found;
    }

    private void AddTrigger((long, long) key, Collider a, Collider b) => _triggersNow[key] = NewPair(a, b);

    private static PairRecord NewPair(Collider a, Collider b) => new() { A = a, B = b, OwnerA = a.State.Owner, OwnerB = b.State.Owner };

    // ---------------- callbacks ----------------

    private enum Phase { Enter, Stay, Exit }

    private void Dispatch()
    {
        var tNow = _triggersNow; var tPrev = _triggersPrev;
        var cNow = _contactsNow; var cPrev = _contactsPrev;

        foreach (var (k, p) in Sorted(tNow)) SendTrigger(p, tPrev.ContainsKey(k) ? Phase.Stay : Phase.Enter);
        foreach (var (k, p) in Sorted(tPrev)) if (!tNow.ContainsKey(k)) SendTrigger(p, Phase.Exit);
        foreach (var (k, p) in Sorted(cNow)) SendCollision(p, cPrev.ContainsKey(k) ? Phase.Stay : Phase.Enter);
        foreach (var (k, p) in Sorted(cPrev))
            if (!cNow.ContainsKey(k))
            {
                var end = new PairRecord { A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB, RelativeVelocityOfBSeenByA = Vector3.Zero, PointsForA = [] };
                SendCollision(end, Phase.Exit);
            }

        (_triggersPrev, _triggersNow) = (tNow, tPrev);
        (_contactsPrev, _contactsNow) = (cNow, cPrev);
        _triggersNow.Clear();
        _contactsNow.Clear();
    }

    private static readonly Comparison<KeyValuePair<(long, long), PairRecord>> ByKey = (x, y) =>
    {
        int c = x.Key.Item1.CompareTo(y.Key.Item1);
        return c != 0 ? c : x.Key.Item2.CompareTo(y.Key.Item2);
    };

    /// <summary>The pairs in key order (keys are unique), in a fresh list: callbacks may run while it is walked.</summary>
    private static List<KeyValuePair<(long, long), PairRecord>> Sorted(Dictionary<(long, long), PairRecord> d)
    {
        var list = new List<KeyValuePair<(long, long), PairRecord>>(d.Count);
        if (d.Count == 0) return list;
        foreach (var kv in d) list.Add(kv);
        list.Sort(ByKey);
        return list;
    }

    private readonly List<Behaviour> _receiversA = new(), _receiversB = new();

    private void SendTrigger(PairRecord p, Phase phase)
    {
        Receivers(_receiversA, p.A, p.OwnerA);
        foreach (var b in _receiversA) CallTrigger(b, phase, p.B);
        Receivers(_receiversA, p.B, p.OwnerB);
        foreach (var b in _receiversA) CallTrigger(b, phase, p.A);
    }

    private void CallTrigger(Behaviour b, Phase ph, Collider other)
    {
        try
        {
            switch (ph)
            {
                case Phase.Enter: b.OnTriggerEnter(other); break;
                case Phase.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
        catch (Exception e) { _world.Report(b, e); }
    }

    private void SendCollision(PairRecord p, Phase phase)
    {
        var ra = Receivers(_receiversA, p.A, p.OwnerA);
        var rb = Receivers(_receiversB, p.B, p.OwnerB);
        if (ra.Count > 0) { var seenByA = new Collision(p.B, p.RelativeVelocityOfBSeenByA, p.PointsForA); foreach (var b in ra) CallCollision(b, phase, seenByA); }
        if (rb.Count > 0)
        {
            var flipped = new ContactPoint[p.PointsForA.Length];
            for (int i = 0; i < flipped.Length; i++) { var c = p.PointsForA[i]; flipped[i] = new ContactPoint(c.point, -c.normal, p.B, p.A, c.separation); }
            var seenByB = new Collision(p.A, -p.RelativeVelocityOfBSeenByA, flipped);
            foreach (var b in rb) CallCollision(b, phase, seenByB);
        }
    }

    private void CallCollision(Behaviour b, Phase ph, Collision col)
    {
        try
        {
            switch (ph)
            {
                case Phase.Enter: b.OnCollisionEnter(col); break;
                case Phase.Stay: b.OnCollisionStay(col); break;
                default: b.OnCollisionExit(col); break;
            }
        }
        catch (Exception e) { _world.Report(b, e); }
    }

    /// <summary>Behaviours on the collider's object and on its body's object (once each), in component order, into <paramref name="list"/>.</summary>
    private static List<Behaviour> Receivers(List<Behaviour> list, Collider c, Rigidbody? owner)
    {
        list.Clear();
        From(list, c.gameObject);
        if (owner is not null && owner.gameObject != c.gameObject) From(list, owner.gameObject);
        return list;

        static void From(List<Behaviour> list, GameObject go)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) return;
            foreach (var comp in go.Components)
                if (comp is Behaviour b && !b.IsDestroyed && b.Awoken) list.Add(b);
        }
    }

    // ---------------- queries ----------------

    private bool Accepts(IDynamicTreeProxy proxy, int layerMask, QueryTriggerInteraction q, out Collider c)
    {
        c = null!;
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var found)) return false;
        c = found;
        if (((1 << found.gameObject.layer) & layerMask) == 0) return false;
        bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return !found.State.AppliedTrigger || triggers;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        SyncQueries();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        IDynamicTreeProxy? proxy; JVector normal; float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _j.DynamicTree.RayCast(ToJ(origin), ToJ(dir), p => Accepts(p, layerMask, q, out _), null, out proxy, out normal, out lambda)
            : _j.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, p => Accepts(p, layerMask, q, out _), null, out proxy, out normal, out lambda);
        if (!found || proxy is null || !Accepts(proxy, AllLayersMask, QueryTriggerInteraction.Collide, out var c)) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = ToNum(normal), distance = lambda, collider = c };
        return true;
    }

    private const int AllLayersMask = -1;

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        SyncQueries();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return [];
        var best = new Dictionary<Collider, RaycastHit>();
        _j.DynamicTree.RayCast(ToJ(origin), ToJ(dir), float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance,
            p => Accepts(p, layerMask, q, out _),
            r =>
            {
                if (r.Entity is not null && Accepts(r.Entity, AllLayersMask, QueryTriggerInteraction.Collide, out var c)
                    && (!best.TryGetValue(c, out var prev) || r.Lambda < prev.distance))
                    best[c] = new RaycastHit { point = origin + dir * r.Lambda, normal = ToNum(r.Normal), distance = r.Lambda, collider = c };
                return false;
            },
            out _, out _, out _);
        return best.Values.OrderBy(h => h.distance).ThenBy(h => h.collider.State.Id).ToArray();
    }

    // ---------------- conversions ----------------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNum(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNum(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of a row-vector matrix as Jitter's column-vector matrix.</summary>
    internal static JMatrix ToJLinear(Matrix4x4 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    /// <summary>Keeps triggers out of the solver: a pair with a trigger shape is never tested for contact.</summary>
    private sealed class TriggerExclusion(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape sa && owner._shapeOwner.TryGetValue(sa.ShapeId, out var ca) && ca.State.AppliedTrigger) return false;
            if (b is RigidBodyShape sb && owner._shapeOwner.TryGetValue(sb.ShapeId, out var cb) && cb.State.AppliedTrigger) return false;
            return true;
        }
    }
}
