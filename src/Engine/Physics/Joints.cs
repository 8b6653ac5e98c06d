using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with limited swing and twist, for ragdoll limbs: holds this object's
/// body to <see cref="connectedBody"/> (or to the world when none) at <see cref="anchor"/>. The
/// limits are measured from the pose both bodies have when the joint is made.
/// </summary>
public class CharacterJoint : Component
{
    private Rigidbody? _connected;
    private bool _registered;
    internal bool built;
    internal BodyEntry? ownEntry, otherEntry;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    public Rigidbody? connectedBody
    {
        get => _connected;
        set { _connected = value; Rebuild(); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor { get; set; }

    /// <summary>The twist axis in this object's local space (the bone's direction).</summary>
    public Vector3 axis { get; set; } = Vector3.UnitX;

    /// <summary>Largest angle, in degrees, the twist axis may swing away from its bind direction (0 to 180).</summary>
    public float swingLimit { get; set; } = 45f;

    /// <summary>Twist range about the axis, in degrees.</summary>
    public float lowTwistLimit { get; set; } = -20f;
    public float highTwistLimit { get; set; } = 20f;

    /// <summary>Whether the two joined bodies still collide with each other (off by default: they overlap at the joint).</summary>
    public bool enableCollision { get; set; }

    /// <summary>The joint's point in world space.</summary>
    public Vector3 worldAnchor => transform.TransformPoint(anchor);

    internal void Build(World world, BodyEntry own, BodyEntry? other)
    {
        var b1 = other?.body ?? world.NullBody;
        var b2 = own.body;
        Vector3 p = worldAnchor;
        Vector3 ax = transform.TransformDirection(axis);
        ax = ax.LengthSquared() > 1e-12f ? Vector3.Normalize(ax) : Vector3.UnitX;
        _socket = world.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(p);
        float swing = Math.Clamp(float.IsFinite(swingLimit) ? swingLimit : 180f, 0f, 180f);
        if (swing < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(b1, b2);
            _cone.Initialize(ax, AngularLimit.FromDegree(0f, swing));
        }
        float lo = MathF.Min(lowTwistLimit, highTwistLimit), hi = MathF.Max(lowTwistLimit, highTwistLimit);
        if (lo > -180f || hi < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(b1, b2);
            _twist.Initialize(ax, ax, AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)));
        }
        ownEntry = own;
        otherEntry = other;
        built = true;
    }

    internal void RemoveConstraints(World world)
    {
        // constraints removed with a body are already gone; only remove live ones
        if (_socket is not null && ownEntry is not null && ownEntry.body.IsValid && (otherEntry is null || otherEntry.body.IsValid))
        {
            world.Remove(_socket);
            if (_cone is not null) world.Remove(_cone);
            if (_twist is not null) world.Remove(_twist);
        }
        _socket = null;
        _cone = null;
        _twist = null;
        built = false;
    }

    private void Rebuild()
    {
        if (!_registered) return;
        PhysicsSystem sys = gameObject.runtime.GetOrAddSystem(static () => new PhysicsSystem());
        sys.Unregister(this);
        sys.Register(this);
    }

    protected internal override void OnEnable()
    {
        _registered = true;
        gameObject.runtime.GetOrAddSystem(static () => new PhysicsSystem()).Register(this);
    }

    protected internal override void OnDisable()
    {
        _registered = false;
        gameObject.runtime.GetSystem<PhysicsSystem>()?.Unregister(this);
    }
}
