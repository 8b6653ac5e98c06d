using System.Numerics;
using Jitter2.Dynamics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>
/// A body moved by the physics world (dynamic) or by its transform and move calls (kinematic).
/// It uses the colliders on its object and on children that have no body of their own.
/// Values set while the body is not in a world are kept and applied when it joins.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag = 0.1f;
    private float _angularDrag = 0.25f;
    private CollisionDetectionMode _ccd;
    private RigidbodyConstraints _constraints;
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    private float _maxLinearVelocity = float.PositiveInfinity;
    private float _maxAngularVelocity = float.PositiveInfinity;

    internal BodyEntry? entry;
    internal PhysicsSystem? system;
    /// <summary>The parked library body a switched-off (or prepared) body takes up again when switched on.</summary>
    internal BodyEntry? kept;

    // Forces gathered between steps, applied by the system at the start of the next step.
    internal Vector3 accumulatedForce, accumulatedTorque;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            system?.MotionChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (entry is not null)
            {
                entry.body.AffectedByGravity = value;
                // a sleeping body would ignore the change
                entry.body.SetActivationState(true);
            }
        }
    }

    /// <summary>Mass in kilograms; must be finite and above zero.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a body's mass must be finite and above zero");
            _mass = value;
            if (entry is not null) system!.ApplyMass(entry);
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) && value > 0f ? value : 0f; if (entry is not null) system!.ApplyDamping(entry); }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) && value > 0f ? value : 0f; if (entry is not null) system!.ApplyDamping(entry); }
    }

    /// <summary>Speed (m/s) a dynamic body is held to after every step; no limit by default.</summary>
    public float maxLinearVelocity
    {
        get => _maxLinearVelocity;
        set => _maxLinearVelocity = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a speed limit must be above zero");
    }

    /// <summary>Turning speed (rad/s) a dynamic body is held to after every step; no limit by default.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a speed limit must be above zero");
    }

    /// <summary>How often the world found this body's pose or speed not a number (or flung out of range) and put it back.</summary>
    public int poseResets { get; internal set; }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (entry is not null) system!.ApplySweep(entry);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (entry is not null) entry.body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World velocity; zero while the body sleeps. A kinematic body reports the velocity of its last move.</summary>
    public Vector3 velocity
    {
        get
        {
            if (entry is null) return pendingVelocity;
            if (entry.resting) return entry.restVelocity;
            RigidBody b = entry.body;
            return b.IsActive ? b.Velocity : Vector3.Zero;
        }
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("a velocity must be finite", nameof(value));
            if (entry is null) { pendingVelocity = value; return; }
            if (_isKinematic) return; // a kinematic body's velocity follows its moves
            entry.body.Velocity = value;
            if (value != Vector3.Zero) entry.body.SetActivationState(true);
        }
    }

    public Vector3 angularVelocity
    {
        get
        {
            if (entry is null) return pendingAngularVelocity;
            if (entry.resting) return entry.restAngularVelocity;
            RigidBody b = entry.body;
            return b.IsActive ? b.AngularVelocity : Vector3.Zero;
        }
        set
        {
            if (!IsFinite(value)) throw new ArgumentException("an angular velocity must be finite", nameof(value));
            if (entry is null) { pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            entry.body.AngularVelocity = value;
            if (value != Vector3.Zero) entry.body.SetActivationState(true);
        }
    }

    /// <summary>The body's position in the physics world (the transform's until the body joins one).</summary>
    public Vector3 position
    {
        get => entry is null ? transform.position : entry.body.Position;
        set
        {
            transform.position = value;
            if (entry is not null) system!.Teleport(entry);
        }
    }

    public Quaternion rotation
    {
        get => entry is null ? transform.rotation : entry.body.Orientation;
        set
        {
            transform.rotation = value;
            if (entry is not null) system!.Teleport(entry);
        }
    }

    /// <summary>Moves the body to <paramref name="p"/> over the next physics step (kinematic: pushes what it meets).</summary>
    private void QueueForPush()
    {
        if (entry is not null) system!.QueuePush(entry);
    }

    public void MovePosition(Vector3 p)
    {
        if (!IsFinite(p)) throw new ArgumentException("a position must be finite", nameof(p));
        moveTarget = p;
        hasMoveTarget = true;
        if (entry is not null) system!.QueuePush(entry);
    }

    public void MoveRotation(Quaternion r)
    {
        rotateTarget = Quaternion.Normalize(r);
        hasRotateTarget = true;
        if (entry is not null) system!.QueuePush(entry);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) throw new ArgumentException("a force must be finite", nameof(force));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; QueueForPush(); break;
            case ForceMode.Acceleration: accumulatedForce += force * _mass; QueueForPush(); break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            default: velocity += force; break;
        }
        if (entry is not null && force != Vector3.Zero) entry.body.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) throw new ArgumentException("a torque must be finite", nameof(torque));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedTorque += torque; QueueForPush(); break;
            case ForceMode.Acceleration: accumulatedTorque += torque * _mass; QueueForPush(); break;
            case ForceMode.Impulse:
                if (entry is null) pendingAngularVelocity += torque / _mass;
                else angularVelocity += system!.InverseInertiaTimes(entry, torque);
                break;
            default: angularVelocity += torque; break;
        }
        if (entry is not null && torque != Vector3.Zero) entry.body.SetActivationState(true);
    }

    /// <summary>Stops the body and puts it to sleep; the world takes it out of the simulation within two steps.</summary>
    public void Sleep()
    {
        if (entry is null) return;
        // a body put to sleep stops where it is
        if (!_isKinematic)
        {
            entry.body.Velocity = Vector3.Zero;
            entry.body.AngularVelocity = Vector3.Zero;
        }
        entry.body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (entry is null) return;
        entry.body.SetActivationState(true);
    }

    public bool IsSleeping() => entry is not null && !entry.body.IsActive;

    /// <summary>Switches on every collider on this body's own object (a ragdoll limb's, when it goes loose); allocates nothing.</summary>
    public void EnableOwnColliders()
    {
        ReadOnlySpan<Component> list = gameObject.components;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is Collider c) c.enabled = true;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) m |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) m |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) m |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) m |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) m |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) m |= MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        gameObject.runtime.GetOrAddSystem(static () => new PhysicsSystem()).Register(this);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (kept is not null) gameObject.runtime.GetSystem<PhysicsSystem>()?.Release(this);
    }
}
