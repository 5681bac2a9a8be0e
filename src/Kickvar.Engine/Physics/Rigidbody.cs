using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kickvar.Engine;

/// <summary>
/// Puts an object under the physics simulation. A dynamic body moves by gravity, forces and contacts, and its
/// pose is written to the transform after each fixed step. A kinematic body follows its transform (moved by
/// code or animation), with the velocity that takes it there within the step, so it pushes dynamic bodies.
/// Colliders on this object and on children without a body of their own make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity, _angularVelocity;
    private Vector3 _pendingForce, _pendingAccel, _pendingImpulse, _pendingVelocityChange;
    private Vector3 _pendingTorque, _pendingAngularAccel, _pendingAngularImpulse, _pendingAngularVelocityChange;
    private bool _hasPending;

    internal long Id = -1;
    internal RigidBody? Body;
    internal int LastVersion = -1;
    internal bool MassDirty = true;
    internal bool AppliedKinematic;
    /// <summary>A kinematic body at rest, simulated as a static one until its transform moves.</summary>
    internal bool Parked;
    internal RigidbodyConstraints AppliedConstraints = (RigidbodyConstraints)(-1);
    internal Vector3 VelocityBeforeSubstep, PositionBeforeSubstep;

    /// <summary>Mass in kilograms (default 1).</summary>
    public float mass { get => _mass; set { _mass = MathF.Max(1e-7f, value); MassDirty = true; } }
    /// <summary>Linear drag: the velocity decays as v' = v / (1 + drag·Δt) each step.</summary>
    public float drag { get; set; }
    /// <summary>Angular drag, like <see cref="drag"/> for the spin (default 0.05).</summary>
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public RigidbodyConstraints constraints { get; set; }
    /// <summary>Spin is limited to this many radians per second (default 7).</summary>
    public float maxAngularVelocity { get; set; } = 7f;
    /// <summary>Accepted for compatibility; poses are not interpolated between steps.</summary>
    public RigidbodyInterpolation interpolation { get; set; }
    /// <summary>Whether the body takes part in contacts at all.</summary>
    public bool detectCollisions { get; set; } = true;

    public Vector3 velocity
    {
        get => Body is { } b ? PhysicsWorld.ToNum(b.Velocity) : _velocity;
        set
        {
            _velocity = Mask(value, RigidbodyConstraints.FreezePositionX);
            if (Body is { } b && !isKinematic) b.Velocity = PhysicsWorld.ToJ(_velocity);
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is { } b ? PhysicsWorld.ToNum(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = Mask(value, RigidbodyConstraints.FreezeRotationX);
            if (Body is { } b && !isKinematic) b.AngularVelocity = PhysicsWorld.ToJ(_angularVelocity);
        }
    }

    /// <summary>The body's world position; setting it moves the body (and its transform) at once, without sweeping.</summary>
    public Vector3 position
    {
        get => Body is { } b ? PhysicsWorld.ToNum(b.Position) : transform.position;
        set
        {
            transform.SetWorldPoseFromPhysics(value, transform.rotation);
            if (Body is { } b) b.Position = PhysicsWorld.ToJ(value);
        }
    }

    public Quaternion rotation
    {
        get => Body is { } b ? PhysicsWorld.ToNum(b.Orientation) : transform.rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            transform.SetWorldPoseFromPhysics(transform.position, q);
            if (Body is { } b) b.Orientation = PhysicsWorld.ToJ(q);
        }
    }

    /// <summary>Moves the body to a position: a kinematic body travels there during the next step (pushing what is in
    /// the way); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (isKinematic) transform.position = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (isKinematic) transform.rotation = target;
        else rotation = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingAccel += force; break;
            case ForceMode.Impulse: _pendingImpulse += force; break;
            default: _pendingVelocityChange += force; break;
        }
        _hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingAngularAccel += torque; break;
            case ForceMode.Impulse: _pendingAngularImpulse += torque; break;
            default: _pendingAngularVelocityChange += torque; break;
        }
        _hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: it also turns the body about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - position, force), mode);
    }

    /// <summary>Puts the body to sleep until something wakes it (a force, a velocity, a contact).</summary>
    /// <summary>Stops the body and asks the simulation to let it sleep; with <see cref="PhysicsWorld.allowSleeping"/> off
    /// (the default) it only stops. A force, a velocity or a contact wakes it.</summary>
    public void Sleep()
    {
        if (Body is { } b)
        {
            if (Parked) return;
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            if (Physics.WorldFor(World).allowSleeping) b.SetActivationState(false);
        }
        else { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
    }

    public void WakeUp() { if (!Parked) Body?.SetActivationState(true); }
    public bool IsSleeping() => Body is { } b && !Parked && !b.IsActive;

    internal bool WantsSimulation => !IsDestroyed && gameObject.activeInHierarchy;

    internal override void OnActiveChanged() => Physics.WorldFor(World).Register(this);
    internal override void OnRemoved() => Physics.WorldFor(World).MarkDirty();

    private Vector3 Mask(Vector3 v, RigidbodyConstraints firstAxis)
    {
        int f = (int)firstAxis;
        var c = (int)constraints;
        return new Vector3((c & f) != 0 ? 0 : v.X, (c & (f << 1)) != 0 ? 0 : v.Y, (c & (f << 2)) != 0 ? 0 : v.Z);
    }

    /// <summary>Called when the Jitter body is made: carries over what was set before.</summary>
    internal void OnBodyCreated(RigidBody b)
    {
        Body = b;
        if (!isKinematic)
        {
            b.Velocity = PhysicsWorld.ToJ(_velocity);
            b.AngularVelocity = PhysicsWorld.ToJ(_angularVelocity);
        }
    }

    internal void OnBodyRemoved()
    {
        if (Body is { } b) { _velocity = PhysicsWorld.ToNum(b.Velocity); _angularVelocity = PhysicsWorld.ToNum(b.AngularVelocity); }
        Body = null;
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes for a step of <paramref name="dt"/>.</summary>
    internal void ApplyPending(float dt)
    {
        if (!_hasPending || Body is not { } b) return;
        _hasPending = false;
        if (!isKinematic)
        {
            var dv = (_pendingForce * dt + _pendingImpulse) / _mass + _pendingAccel * dt + _pendingVelocityChange;
            var angularMomentum = _pendingTorque * dt + _pendingAngularImpulse;
            var dw = _pendingAngularAccel * dt + _pendingAngularVelocityChange;
            if (angularMomentum != Vector3.Zero)
            {
                // World inverse inertia: R · I⁻¹ · Rᵀ.
                var q = b.Orientation;
                var inv = b.InverseInertia;
                var l = PhysicsWorld.ToJ(angularMomentum);
                var local = JVector.ConjugatedTransform(l, q);
                var w = JVector.Transform(JVector.Transform(local, inv), q);
                dw += PhysicsWorld.ToNum(w);
            }
            if (dv != Vector3.Zero) b.Velocity = PhysicsWorld.ToJ(PhysicsWorld.ToNum(b.Velocity) + Mask(dv, RigidbodyConstraints.FreezePositionX));
            if (dw != Vector3.Zero) b.AngularVelocity = PhysicsWorld.ToJ(PhysicsWorld.ToNum(b.AngularVelocity) + Mask(dw, RigidbodyConstraints.FreezeRotationX));
            if (dv != Vector3.Zero || dw != Vector3.Zero) b.SetActivationState(true);
        }
        _pendingForce = _pendingAccel = _pendingImpulse = _pendingVelocityChange = Vector3.Zero;
        _pendingTorque = _pendingAngularAccel = _pendingAngularImpulse = _pendingAngularVelocityChange = Vector3.Zero;
    }

    internal MotionAxes AllowedAxes()
    {
        var c = constraints;
        var m = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) m |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) m |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) m |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) m |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) m |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) m |= MotionAxes.AngularZ;
        return m;
    }
}
