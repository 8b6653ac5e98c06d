using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>One Jitter2 body with the engine colliders it carries. Static colliders get one each.</summary>
internal sealed class BodyEntry
{
    public readonly RigidBody body;
    public readonly Rigidbody? rigidbody;
    public readonly Transform transform;
    public readonly List<Collider> colliders = new(2);
    public bool dynamic;
    /// <summary>Moved by move calls this step (kinematic bodies then write their pose back).</summary>
    public bool driven;
    public int syncedVersion;
    /// <summary>In the list of bodies the next push looks at (moved, moved by calls, or still coasting to a stop).</summary>
    public bool queued;
    public bool removed;
    public int depth;
    public int jointCount;
    /// <summary>The built joints this body is one end of.</summary>
    public readonly List<CharacterJoint> joints = new(0);
    public int staticIndex = -1;
    public BodyEntry? nextOnTransform;
    /// <summary>The last rotation a kinematic body was turned towards.</summary>
    public Quaternion pushedRot = Quaternion.Identity;
    /// <summary>Whether a kinematic body was last given a non-zero angular velocity.</summary>
    public bool turning = true;
    /// <summary>
    /// A kinematic body with no collider (a frozen ragdoll limb) is posed directly and left asleep:
    /// nothing can touch it, and its joints need no solving. These keep the motion of its last move,
    /// which it reports and keeps once it is freed.
    /// </summary>
    public bool resting;
    public Vector3 restVelocity, restAngularVelocity;
    /// <summary>Whether the guard has seen a resting body's pose since its last push moved it.</summary>
    public bool restChecked;
    /// <summary>Bumped whenever a static body is moved, so cached world shapes of its colliders go stale.</summary>
    public int poseVersion;
    public Action<Arbiter>? onBegin, onEnd;
    /// <summary>The last pose found sound after a step, for putting a body back that blew up.</summary>
    public Vector3 goodPosition;
    public Quaternion goodRotation = Quaternion.Identity;
    public bool hasGoodPose;
    public int lastResetStep = int.MinValue / 2;

    public BodyEntry(RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        this.body = body;
        this.rigidbody = rigidbody;
        this.transform = transform;
    }

    public bool isStatic => rigidbody is null;

    public Collider? ColliderOf(RigidBodyShape s)
    {
        List<Collider> list = colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].shape, s)) return list[i];
        return null;
    }

    public Collider? ColliderWithId(ulong shapeId)
    {
        List<Collider> list = colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].shape!.ShapeId == shapeId) return list[i];
        return null;
    }
}

internal readonly struct PairKey(int lo, int hi) : IEquatable<PairKey>
{
    public readonly int lo = lo, hi = hi;
    public bool Equals(PairKey o) => lo == o.lo && hi == o.hi;
    public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
    public override int GetHashCode() => lo * 486187739 ^ hi;
}

internal enum PairState : byte { New, Active, Orphan, Done }

/// <summary>Two colliders in contact, with the reusable reports for each side.</summary>
internal sealed class ContactPair
{
    public Collider a = null!, b = null!;   // a has the lower instance id
    public bool trigger;
    public PairState state;
    public int arbiters;
    public Arbiter? arbiter;
    public int seenStep, touchedStep;
    public bool live;
    public Vector3 beginRelVel;            // b's velocity minus a's, as the contact began
    public readonly Collision forA = new(), forB = new();
}

/// <summary>
/// The engine's physics service: owns the Jitter2 world, keeps bodies and colliders in step with
/// transforms, steps the world once per physics tick, and reports contacts (begin, every step while
/// lasting, end) to the behaviours of both objects.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable, ITransformWatcher
{
    internal const float MinExtent = 1e-4f;

    internal readonly World world;
    internal readonly Physics2DWorld world2D = new();
    private readonly uint[] _collidesWith = new uint[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;

    private readonly List<BodyEntry> _statics = new(1024);
    // Static colliders do not poll their transforms: the transforms tell us when they change.
    private readonly Dictionary<Transform, BodyEntry> _staticsByTransform = new(1024);
    private readonly List<Transform> _movedStatics = new(32);
    private readonly List<BodyEntry> _bodies = new(128);
    // the bodies the next push must look at; the others have not moved and have nothing to apply
    private List<BodyEntry> _pushQueue = new(128), _pushing = new(128);
    private bool _writingBack;
    private readonly Dictionary<PairKey, ContactPair> _pairMap = new(256);
    private readonly List<ContactPair> _pairs = new(256);
    private readonly Stack<ContactPair> _pool = new(64);
    private readonly List<CharacterJoint> _joints = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private bool _jointsDirty;
    private int _step;
    private float _lastDt = 0.02f;
    private bool _dispatching;
    /// <summary>Bumped whenever bodies may have moved (steps, teleports); keys the colliders' cached world shapes.</summary>
    internal int poseEpoch;

    // query scratch
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<Collider> _hits = new(64);
    internal readonly List<Collider> checkScratch = new(16);
    private readonly List<RaycastHit> _rayHits = new(16);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private uint _rayMask;
    private bool _rayTriggers;
    private static readonly Comparison<Collider> s_byId = static (x, y) => x.InstanceId.CompareTo(y.InstanceId);
    private static readonly Comparison<RaycastHit> s_byDistance = static (x, y) => x.distance.CompareTo(y.distance);
    private readonly List<RigidBodyShape> _shapeScratch = new(8);
    private readonly List<Collider> _colliderScratch = new(8);

    /// <summary>Queries see triggers unless told otherwise.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public PhysicsSystem()
    {
        world = new World();
        world.Gravity = _gravity;
        world.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_collidesWith, uint.MaxValue);
        _rayPre = RayPre;
        _rayPostAll = RayPostAll;
    }

    public override int Order => -100;

    /// <summary>Bodies and static collider bodies in the world, for diagnostics and tests.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;
    /// <summary>Contact pairs being tracked now.</summary>
    public int PairCount => _pairs.Count;

    // ---------------------------------------------------------------- settings

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentException("gravity must be finite", nameof(value));
            // the same value again changes nothing: waking every sleeper for it would only set
            // a whole track of resting props simulating (every ball pick-up sets the default)
            if (value == _gravity) return;
            _gravity = value;
            world.Gravity = value;
            // sleeping bodies would not notice the change
            foreach (BodyEntry e in _bodies)
                if (e.dynamic) e.body.SetActivationState(true);
        }
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collidesWith[layer1] &= ~(1u << layer2);
            _collidesWith[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collidesWith[layer1] |= 1u << layer2;
            _collidesWith[layer2] |= 1u << layer1;
        }
        if (ignore) DropResponses(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collidesWith[layer1] & (1u << layer2)) == 0;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private bool Collides(int la, int lb) => (_collidesWith[la] & (1u << lb)) != 0;

    /// <summary>Physical contacts already made between layers now ignored would go on pushing: drop them.</summary>
    private void DropResponses(int la, int lb)
    {
        foreach (ContactPair p in _pairs)
        {
            if (p.arbiters == 0) continue;
            if ((p.a.layer == la && p.b.layer == lb) || (p.a.layer == lb && p.b.layer == la)) ClearArbiters(p.a.entry!);
        }
    }

    private void ClearArbiters(BodyEntry e)
    {
        foreach (ContactPair p in _pairs)
        {
            if (p.a.entry == e || p.b.entry == e)
            {
                p.arbiters = 0;
                p.arbiter = null;
            }
        }
        e.body.ClearContactCache();
    }

    protected internal override void OnLayerChanged(GameObject go)
    {
        foreach (Component c in go.components)
        {
            if (c is Collider col && col.system == this)
            {
                col.layer = go.layer;
                ClearArbiters(col.entry!);
            }
        }
        world2D.OnLayerChanged(go);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.system is not null || _disposed) return;
        c.system = this;
        c.layer = c.gameObject.layer;
        Rigidbody? rb = BodyAbove(c.transform);
        if (rb?.entry is BodyEntry be) Attach(be, c);
        else Attach(CreateStatic(c), c);
    }

    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        Detach(c);
        c.system = null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.system != this) return;
        Detach(c);
        c.system = null;
        Register(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.entry is BodyEntry e) ApplyMaterial(e);
    }

    /// <summary>The nearest rigid body on this object or above it.</summary>
    private static Rigidbody? BodyAbove(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            Rigidbody? rb = x.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    private BodyEntry CreateStatic(Collider c)
    {
        RigidBody body = world.CreateRigidBody();
        Transform t = c.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.MotionType = MotionType.Static;
        var e = new BodyEntry(body, null, t) { syncedVersion = t.version };
        body.Tag = e;
        AddStatic(e);
        return e;
    }

    private void Attach(BodyEntry e, Collider c)
    {
        Transform ct = c.transform;
        Vector3 s = Abs(ct.lossyScale);
        c.scale = s;
        c.Size(s, out Vector3 half, out float radius, out float halfSeg);
        c.prim = new WorldShape { kind = c.Kind, halfExtents = half, radius = radius, halfSegment = halfSeg, rotation = Quaternion.Identity };
        if (e.resting)
        {
            // a resting body was posed through its raw data: bring its derived state up to date first
            e.body.Position = e.body.Position;
            e.body.Orientation = e.body.Orientation;
        }
        if (e.isStatic)
        {
            c.localPos = c.center * ct.lossyScale;
            c.localRot = c.AxisRotation;
        }
        else
        {
            Transform bt = e.transform;
            Quaternion inv = Quaternion.Conjugate(bt.rotation);
            c.localPos = Vector3.Transform(ct.TransformPoint(c.center) - bt.position, inv);
            c.localRot = Quaternion.Normalize(inv * ct.rotation * c.AxisRotation);
        }
        RigidBodyShape shape = c.Kind switch
        {
            ShapeKind.Box => new BoxShape(half * 2f),
            ShapeKind.Sphere => new SphereShape(radius),
            _ => new CapsuleShape(radius, MathF.Max(halfSeg * 2f, MinExtent)),
        };
        bool offset = c.localPos.LengthSquared() > 1e-12f || MathF.Abs(c.localRot.W) < 1f - 1e-6f;
        if (offset) shape = new TransformedShape(shape, c.localPos, JMatrix.CreateFromQuaternion(c.localRot));
        c.shape = shape;
        c.entry = e;
        c.worldKey = int.MinValue;
        e.colliders.Add(c);
        // a resting body given a collider is followed by velocity again from the next push on
        if (e.resting) QueuePush(e);
        if (e.isStatic) e.body.AddShape(shape);
        else
        {
            e.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(e);
        }
        ApplyMaterial(e);
    }

    private void AddStatic(BodyEntry e)
    {
        e.staticIndex = _statics.Count;
        _statics.Add(e);
        Transform t = e.transform;
        // entries on one transform are chained; the transform reports to us while any remain
        e.nextOnTransform = _staticsByTransform.TryGetValue(t, out BodyEntry? head) ? head : null;
        _staticsByTransform[t] = e;
        t.watcher = this;
    }

    private void RemoveStatic(BodyEntry e)
    {
        int i = e.staticIndex, last = _statics.Count - 1;
        if (i < 0 || i > last || _statics[i] != e) return;
        BodyEntry moved = _statics[last];
        _statics[i] = moved;
        moved.staticIndex = i;
        _statics.RemoveAt(last);
        e.staticIndex = -1;
        Transform t = e.transform;
        if (_staticsByTransform.TryGetValue(t, out BodyEntry? head))
        {
            if (head == e)
            {
                if (e.nextOnTransform is null)
                {
                    _staticsByTransform.Remove(t);
                    if (t.physicsBody is null) t.watcher = null;
                }
                else _staticsByTransform[t] = e.nextOnTransform;
            }
            else
            {
                for (BodyEntry? x = head; x is not null; x = x.nextOnTransform)
                    if (x.nextOnTransform == e) { x.nextOnTransform = e.nextOnTransform; break; }
            }
        }
        e.nextOnTransform = null;
    }

    /// <summary>Asks the next push to look at this body.</summary>
    internal void QueuePush(BodyEntry e)
    {
        if (e.queued || e.removed) return;
        e.queued = true;
        _pushQueue.Add(e);
    }

    void ITransformWatcher.TransformChanged(Transform t)
    {
        if (t.physicsBody is BodyEntry body)
        {
            // the step's own write-back moves bodies to where the world has them: nothing to push
            if (!_writingBack) QueuePush(body);
            if (!_staticsByTransform.ContainsKey(t)) return;
        }
        if (!t.physicsMoveQueued)
        {
            t.physicsMoveQueued = true;
            _movedStatics.Add(t);
        }
    }

    /// <summary>Takes a collider out of its body; its contacts end (reported to the other side only).</summary>
    private void Detach(Collider c)
    {
        BodyEntry? e = c.entry;
        if (e is null) return;
        if (_disposed)
        {
            // the world is gone with the runtime: only forget the links
            c.entry = null;
            c.shape = null;
            return;
        }
        EndPairsOf(c);
        e.colliders.Remove(c);
        if (e.isStatic)
        {
            world.Remove(e.body);
            RemoveStatic(e);
        }
        else
        {
            e.body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            if (e.colliders.Count > 0) ApplyMass(e);
            ApplyMaterial(e);
        }
        c.entry = null;
        c.shape = null;
    }

    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            ContactPair p = _pairs[i];
            if ((p.a != c && p.b != c) || p.state is PairState.Orphan or PairState.Done) continue;
            _pairMap.Remove(new PairKey(p.a.InstanceId, p.b.InstanceId));
            p.arbiters = 0;
            p.arbiter = null;
            // A pair nobody has heard of yet ends silently; otherwise the other side hears the end.
            p.state = p.state == PairState.New ? PairState.Done : PairState.Orphan;
        }
        if (!_dispatching) Compact();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.system is not null || _disposed) return;
        rb.system = this;
        Transform t = rb.transform;
        RigidBody body = world.CreateRigidBody();
        body.Position = t.position;
        body.Orientation = t.rotation;
        var e = new BodyEntry(body, rb, t) { dynamic = !rb.isKinematic, syncedVersion = t.version, pushedRot = t.rotation };
        for (Transform? x = t.parent; x is not null; x = x.parent) e.depth++;
        body.Tag = e;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb.entry = e;
        t.physicsBody = e;
        t.watcher = this;
        QueuePush(e);
        ApplyDamping(e);
        e.onBegin = arb => OnBeginCollide(body, arb);
        e.onEnd = arb => OnEndCollide(body, arb);
        body.BeginCollide += e.onBegin;
        body.EndCollide += e.onEnd;

        // parents first, so writing a parent back never undoes a child
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].depth > e.depth) at--;
        _bodies.Insert(at, e);

        // claim the colliders of this object and of children without a body of their own
        _colliderScratch.Clear();
        CollectColliders(t, rb, _colliderScratch);
        foreach (Collider c in _colliderScratch)
        {
            Detach(c);
            Attach(e, c);
        }
        _colliderScratch.Clear();
        ApplyMass(e);
        if (!rb.isKinematic)
        {
            if (rb.pendingVelocity != Vector3.Zero) body.Velocity = rb.pendingVelocity;
            if (rb.pendingAngularVelocity != Vector3.Zero) body.AngularVelocity = rb.pendingAngularVelocity;
        }
        rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        _jointsDirty = _joints.Count > 0;
    }

    private static void CollectColliders(Transform t, Rigidbody owner, List<Collider> into)
    {
        GameObject go = t.gameObject;
        foreach (Component c in go.components)
            if (c is Collider col && col.system is not null && col.entry?.rigidbody != owner) into.Add(col);
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            Rigidbody? own = child.gameObject.GetComponent<Rigidbody>();
            if (own is not null && own != owner) continue;
            CollectColliders(child, owner, into);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this || rb.entry is null) return;
        if (_disposed)
        {
            rb.entry = null;
            rb.system = null;
            return;
        }
        BodyEntry e = rb.entry;
        DropJointsOf(e);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(e.colliders);
        foreach (Collider c in _colliderScratch) Detach(c);
        e.body.BeginCollide -= e.onBegin;
        e.body.EndCollide -= e.onEnd;
        world.Remove(e.body);
        _bodies.Remove(e);
        e.removed = true;
        if (ReferenceEquals(e.transform.physicsBody, e))
        {
            e.transform.physicsBody = null;
            if (!_staticsByTransform.ContainsKey(e.transform)) e.transform.watcher = null;
        }
        rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        rb.entry = null;
        rb.system = null;
        // colliders that stay switched on fall back to static (or to a body further up)
        foreach (Collider c in _colliderScratch)
        {
            c.system = null;
            if (c.IsAlive() && c.enableNotified && c.gameObject.activeInHierarchy) Register(c);
        }
        _colliderScratch.Clear();
    }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.entry is not BodyEntry e) return;
        RigidBody b = e.body;
        e.dynamic = !rb.isKinematic;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        poseEpoch++;
        if (rb.isKinematic)
        {
            // the library keeps the old velocity; a kinematic body moves only when moved
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        else
        {
            ApplyMass(e);
            // freed from rest: it goes on with the motion of its last move
            if (e.resting)
            {
                Vector3 v = e.restVelocity, w = e.restAngularVelocity;
                LeaveRest(e);
                b.Velocity = v;
                b.AngularVelocity = w;
            }
            // a jointed neighbour left resting would hold it with a pose that jumps
            List<CharacterJoint> joints = e.joints;
            for (int i = 0; i < joints.Count; i++)
            {
                BodyEntry? other = joints[i].ownEntry == e ? joints[i].otherEntry : joints[i].ownEntry;
                if (other is not null && other.resting) QueuePush(other);
            }
        }
        LeaveRest(e);
        ClearArbiters(e);
        b.SetActivationState(true);
        e.syncedVersion = e.transform.version;
        e.pushedRot = b.Orientation;
        QueuePush(e);
    }

    internal void ApplyMass(BodyEntry e)
    {
        if (e.rigidbody is null || e.body.Shapes.Count == 0) return;
        e.body.SetMassInertia(e.rigidbody.mass);
    }

    internal void ApplyDamping(BodyEntry e)
    {
        Rigidbody rb = e.rigidbody!;
        // per-second coefficients become the library's per-step multipliers
        float lin = Math.Clamp(rb.drag * _lastDt, 0f, 1f);
        float ang = Math.Clamp(rb.angularDrag * _lastDt, 0f, 1f);
        e.body.Damping = (lin, ang);
    }

    private static void ApplyMaterial(BodyEntry e)
    {
        // The library combines per body (the larger of two); arbiters get the per-collider mix when they begin.
        float f = 0f, r = 0f;
        bool any = false;
        foreach (Collider c in e.colliders)
        {
            if (c.isTrigger) continue;
            PhysicsMaterial m = c.effectiveMaterial;
            f = any ? MathF.Max(f, m.friction) : m.friction;
            r = any ? MathF.Max(r, m.bounciness) : m.bounciness;
            any = true;
        }
        if (!any) { f = PhysicsMaterial.Default.friction; r = 0f; }
        e.body.Friction = f;
        e.body.Restitution = r;
    }

    internal void Teleport(BodyEntry e)
    {
        QueuePush(e);
        poseEpoch++;
        if (e.resting)
        {
            // posed as its pushes pose it, so it sleeps on
            ref RigidBodyData data = ref e.body.Data;
            data.Position = e.transform.position;
            data.Orientation = e.transform.rotation;
            e.restChecked = false;
        }
        else
        {
            e.body.Position = e.transform.position;
            e.body.Orientation = e.transform.rotation;
        }
        e.pushedRot = e.transform.rotation;
        e.syncedVersion = e.transform.version;
    }

    internal Vector3 InverseInertiaTimes(BodyEntry e, Vector3 v)
    {
        JMatrix m = (JMatrix)e.body.Data.InverseInertiaWorld;
        return JVector.Transform(v, m);
    }

    // ---------------------------------------------------------------- joints

    internal void Register(CharacterJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        _jointsDirty = true;
    }

    internal void Unregister(CharacterJoint j)
    {
        if (_disposed) return;
        j.RemoveConstraints(world);
        if (j.ownEntry is not null && j.otherEntry is not null) UnignorePair(j);
        ForgetJoint(j);
        j.ownEntry = j.otherEntry = null;
        _joints.Remove(j);
        UpdateSubsteps();
    }

    private void DropJointsOf(BodyEntry e)
    {
        foreach (CharacterJoint j in _joints)
        {
            if (j.ownEntry != e && j.otherEntry != e) continue;
            // removing the body removes its constraints too; forget ours
            j.RemoveConstraints(world);
            if (j.ownEntry is not null && j.otherEntry is not null) UnignorePair(j);
            ForgetJoint(j);
            j.ownEntry = j.otherEntry = null;
            _jointsDirty = true;
        }
    }

    private void BuildJoints()
    {
        _jointsDirty = false;
        foreach (CharacterJoint j in _joints)
        {
            if (j.built) continue;
            BodyEntry? own = j.gameObject.GetComponent<Rigidbody>()?.entry;
            Rigidbody? other = j.connectedBody;
            BodyEntry? otherEntry = other?.entry;
            if (own is null || (other is not null && otherEntry is null)) continue;
            j.Build(world, own, otherEntry);
            own.joints.Add(j);
            otherEntry?.joints.Add(j);
            // a resting end looks again at whether it may go on resting
            if (own.resting) QueuePush(own);
            if (otherEntry is not null && otherEntry.resting) QueuePush(otherEntry);
            if (otherEntry is not null)
            {
                own.jointCount++;
                otherEntry.jointCount++;
                if (!j.enableCollision) _ignoredBodyPairs.Add(Key(own.body, otherEntry.body));
            }
        }
        UpdateSubsteps();
    }

    private void UnignorePair(CharacterJoint j)
    {
        j.ownEntry!.jointCount--;
        j.otherEntry!.jointCount--;
        _ignoredBodyPairs.Remove(Key(j.ownEntry.body, j.otherEntry.body));
    }

    private void UpdateSubsteps()
    {
        bool any = false;
        foreach (CharacterJoint j in _joints) any |= j.built;
        // jointed chains drift half as much with two substeps
        world.SubstepCount = any ? 2 : 1;
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---------------------------------------------------------------- the step

    protected internal override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        if (dt != _lastDt)
        {
            _lastDt = dt;
            foreach (BodyEntry e in _bodies) ApplyDamping(e);
        }
        long start = Stopwatch.GetTimestamp();
        _step++;
        if (_jointsDirty) BuildJoints();
        Push(dt);
        // a body made unsound between steps (a pose set from a broken value) must not reach the solver
        GuardBodies();
        poseEpoch++;
        long library = Stopwatch.GetTimestamp();
        world.Step(dt, false);
        LibraryStepTicks += Stopwatch.GetTimestamp() - library;
        poseEpoch++;
        GuardBodies();
        WriteBack();
        Evaluate();
        Dispatch();
        world2D.Step(this, dt);
        StepTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Stopwatch ticks spent in whole physics steps (push, library step, write-back, contact reports) and in the library's step alone.</summary>
    public long StepTicks { get; private set; }
    public long LibraryStepTicks { get; private set; }

    /// <summary>Moves the world's bodies to where scripts put their transforms.</summary>
    private void Push(float dt)
    {
        SyncMovedStatics();
        float inv = 1f / dt;
        // swap: what this push queues again (bodies still coasting or driven) is for the next one
        List<BodyEntry> bodies = _pushQueue;
        _pushQueue = _pushing;
        _pushing = bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyEntry e = bodies[i];
            e.queued = false;
            if (e.removed) continue;
            Rigidbody rb = e.rigidbody!;
            RigidBody b = e.body;
            Transform t = e.transform;
            bool moved = t.version != e.syncedVersion;
            if (CanRest(e, rb))
            {
                PushResting(e, moved, inv);
                continue;
            }
            LeaveRest(e);
            if (!e.dynamic)
            {
                // follow the transform (or the move calls) by velocity over the step, not by a jump
                Vector3 pos = b.Position;
                // a root's world pose is its local one: no matrix to rebuild
                Vector3 target = rb.hasMoveTarget ? rb.moveTarget : moved ? (t.parent is null ? t.localPosition : t.position) : pos;
                Vector3 v = (target - pos) * inv;
                // most movers only translate: skip the turn when the target rotation is the one already reached
                Vector3 w = Vector3.Zero;
                if (rb.hasRotateTarget || moved)
                {
                    Quaternion targetRot = rb.hasRotateTarget ? rb.rotateTarget : t.parent is null ? t.localRotation : t.rotation;
                    if (targetRot != e.pushedRot)
                    {
                        w = AngularVelocityBetween(b.Orientation, targetRot, inv);
                        e.pushedRot = targetRot;
                    }
                }
                if (v != Vector3.Zero || w != Vector3.Zero)
                {
                    b.Velocity = v;
                    if (w != Vector3.Zero || e.turning)
                    {
                        b.AngularVelocity = w;
                        e.turning = w != Vector3.Zero;
                    }
                    if (!b.IsActive) b.SetActivationState(true);
                }
                else if ((Vector3)b.Velocity != Vector3.Zero || e.turning)
                {
                    b.Velocity = Vector3.Zero;
                    b.AngularVelocity = Vector3.Zero;
                    e.turning = false;
                }
                e.syncedVersion = t.version;
                // a body given a velocity this step is stopped by the next push unless moved again
                if (v != Vector3.Zero || w != Vector3.Zero) QueuePush(e);
            }
            else
            {
                if (moved) Teleport(e);
                if (rb.hasMoveTarget) b.Position = rb.moveTarget;
                if (rb.hasRotateTarget) b.Orientation = rb.rotateTarget;
                if (rb.accumulatedForce != Vector3.Zero)
                {
                    b.Velocity = (Vector3)b.Velocity + rb.accumulatedForce * (dt / rb.mass);
                    b.SetActivationState(true);
                }
                if (rb.accumulatedTorque != Vector3.Zero)
                {
                    b.AngularVelocity = (Vector3)b.AngularVelocity + InverseInertiaTimes(e, rb.accumulatedTorque) * dt;
                    b.SetActivationState(true);
                }
            }
            e.driven = rb.hasMoveTarget || rb.hasRotateTarget;
            // driven this step: the next push clears the flag (and stops a kinematic body)
            if (e.driven) QueuePush(e);
            rb.accumulatedForce = rb.accumulatedTorque = Vector3.Zero;
            rb.hasMoveTarget = rb.hasRotateTarget = false;
        }
        bodies.Clear();
    }

    private void SyncMovedStatics()
    {
        // syncing can rebuild a collider, which re-registers its transform: work on a snapshot count
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            Transform t = _movedStatics[i];
            t.physicsMoveQueued = false;
            BodyEntry? e = _staticsByTransform.TryGetValue(t, out BodyEntry? head) ? head : null;
            while (e is not null)
            {
                BodyEntry? next = e.nextOnTransform;
                if (t.version != e.syncedVersion) SyncStatic(e);
                e = next;
            }
        }
        _movedStatics.Clear();
    }

    private void SyncStatic(BodyEntry e)
    {
        Transform t = e.transform;
        Collider c = e.colliders[0];
        // re-parented under a body, or re-scaled: rebuild (it joins the body, or gets its new size)
        if (Abs(t.lossyScale) != c.scale || BodyAbove(t)?.entry is not null)
        {
            ColliderChanged(c); // rebuilds with the new size at the new pose
            return;
        }
        e.body.Position = t.position;
        e.body.Orientation = t.rotation;
        e.syncedVersion = t.version;
        e.poseVersion++;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        Quaternion d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        Vector3 xyz = new(d.X, d.Y, d.Z);
        float s = xyz.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return xyz * (angle / s * invDt);
    }

    /// <summary>Copies moved bodies back to their transforms, parents first.</summary>
    private void WriteBack()
    {
        List<BodyEntry> bodies = _bodies;
        _writingBack = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                BodyEntry e = bodies[i];
                if (!(e.dynamic || e.driven) || !e.body.IsActive) continue;
                e.transform.SetPositionAndRotation(e.body.Position, e.body.Orientation);
            }
        }
        finally { _writingBack = false; }
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyEntry e = bodies[i];
            if (e.dynamic || e.driven) e.syncedVersion = e.transform.version;
        }
    }

    /// <summary>Pushes every moved transform into the world now, so queries see it.</summary>
    public void SyncTransforms()
    {
        SyncMovedStatics();
        foreach (BodyEntry e in _bodies)
            if (e.transform.version != e.syncedVersion) Teleport(e);
    }

    // ---------------------------------------------------------------- contacts

    private sealed class LayerFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => sys.BroadPhase(proxyA, proxyB);
    }

    private bool BroadPhase(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape sa || pb is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not BodyEntry ea || sb.RigidBody?.Tag is not BodyEntry eb) return false;
        if (ea.isStatic && eb.isStatic) return false;
        Collider? ca = ea.ColliderOf(sa), cb = eb.ColliderOf(sb);
        if (ca is null || cb is null) return false;
        if (!Collides(ca.layer, cb.layer)) return false;
        if (ea.jointCount > 0 && eb.jointCount > 0 && _ignoredBodyPairs.Contains(Key(ea.body, eb.body))) return false;
        if (ca.isTrigger || cb.isTrigger || (!ea.dynamic && !eb.dynamic))
        {
            // The library builds nothing for these: test them ourselves; no physical response.
            WorldShape wa = ca.WorldPrim(), wb = cb.WorldPrim();
            if (ShapeTests.Overlap(wa, wb)) GetOrCreatePair(ca, cb, ca.isTrigger || cb.isTrigger, out _).seenStep = _step;
            return false;
        }
        return true;
    }

    private void OnBeginCollide(RigidBody self, Arbiter arb)
    {
        // raised on both bodies; handle it once, from Body1 (or from Body2 when Body1 is static and unsubscribed)
        if (!ReferenceEquals(arb.Body1, self) && arb.Body1.Tag is BodyEntry { isStatic: false }) return;
        ref ContactData cd = ref arb.Handle.Data;
        Collider? c1 = FindCollider(arb, cd.Key.Key1), c2 = FindCollider(arb, cd.Key.Key2);
        if (c1 is null || c2 is null) return;
        PhysicsMaterial m1 = c1.effectiveMaterial, m2 = c2.effectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(m1.friction, m1.frictionCombine, m2.friction, m2.frictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(m1.bounciness, m1.bounceCombine, m2.bounciness, m2.bounceCombine);
        ContactPair p = GetOrCreatePair(c1, c2, false, out bool created);
        p.arbiters++;
        p.arbiter = arb;
        p.touchedStep = _step;
        if (created) p.beginRelVel = VelocityOf(p.b) - VelocityOf(p.a);
    }

    private void OnEndCollide(RigidBody self, Arbiter arb)
    {
        if (!ReferenceEquals(arb.Body1, self) && arb.Body1.Tag is BodyEntry { isStatic: false }) return;
        ref ContactData cd = ref arb.Handle.Data;
        Collider? c1 = FindCollider(arb, cd.Key.Key1), c2 = FindCollider(arb, cd.Key.Key2);
        if (c1 is null || c2 is null) return;
        if (!_pairMap.TryGetValue(MakeKey(c1, c2), out ContactPair? p)) return;
        if (p.arbiters > 0 && --p.arbiters == 0) p.arbiter = null;
    }

    private static Collider? FindCollider(Arbiter arb, ulong shapeId) =>
        (arb.Body1.Tag as BodyEntry)?.ColliderWithId(shapeId) ?? (arb.Body2.Tag as BodyEntry)?.ColliderWithId(shapeId);

    private static PairKey MakeKey(Collider x, Collider y) =>
        x.InstanceId < y.InstanceId ? new PairKey(x.InstanceId, y.InstanceId) : new PairKey(y.InstanceId, x.InstanceId);

    private ContactPair GetOrCreatePair(Collider x, Collider y, bool trigger, out bool created)
    {
        PairKey k = MakeKey(x, y);
        if (_pairMap.TryGetValue(k, out ContactPair? p))
        {
            created = false;
            return p;
        }
        p = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        if (x.InstanceId < y.InstanceId) { p.a = x; p.b = y; }
        else { p.a = y; p.b = x; }
        p.trigger = trigger;
        p.state = PairState.New;
        p.arbiters = 0;
        p.arbiter = null;
        p.seenStep = p.touchedStep = -1;
        p.live = false;
        p.beginRelVel = Vector3.Zero;
        _pairMap.Add(k, p);
        _pairs.Add(p);
        created = true;
        return p;
    }

    private static Vector3 VelocityOf(Collider c)
    {
        BodyEntry? e = c.entry;
        if (e is null || e.isStatic || !e.body.IsActive) return Vector3.Zero;
        return e.body.Velocity;
    }

    private void Evaluate()
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            ContactPair p = _pairs[i];
            if (p.state is PairState.Orphan or PairState.Done) continue;
            bool live;
            if (!Collides(p.a.layer, p.b.layer)) live = false;
            else if (p.arbiters > 0 || p.seenStep == _step) live = true;
            else
            {
                // Sleeping pairs drop out of the broad phase, and a kinematic body that stopped
                // touching a dynamic one ends its arbiter: ask the shapes themselves.
                live = p.a.entry is not null && p.b.entry is not null && !(p.a.entry.isStatic && p.b.entry.isStatic)
                    && ShapeTests.Overlap(p.a.WorldPrim(), p.b.WorldPrim());
            }
            p.live = live;
        }
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            int n = _pairs.Count;
            for (int i = 0; i < n; i++)
            {
                ContactPair p = _pairs[i];
                switch (p.state)
                {
                    case PairState.Orphan:
                        Deliver(p, Phase.Exit);
                        p.state = PairState.Done;
                        break;
                    case PairState.New:
                        if (p.live)
                        {
                            p.state = PairState.Active;
                            Deliver(p, Phase.Enter);
                        }
                        else
                        {
                            // a contact that began and ended within one step still reports both
                            if (p.touchedStep == _step && p.state == PairState.New)
                            {
                                p.state = PairState.Active;
                                Deliver(p, Phase.Enter);
                                if (p.state == PairState.Active) Deliver(p, Phase.Exit);
                            }
                            End(p);
                        }
                        break;
                    case PairState.Active:
                        if (p.live) Deliver(p, Phase.Stay);
                        else
                        {
                            Deliver(p, Phase.Exit);
                            End(p);
                        }
                        break;
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
        Compact();
    }

    private void End(ContactPair p)
    {
        if (p.state is PairState.Done) return;
        if (p.state != PairState.Orphan) _pairMap.Remove(new PairKey(p.a.InstanceId, p.b.InstanceId));
        p.state = PairState.Done;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            ContactPair p = _pairs[r];
            if (p.state == PairState.Done)
            {
                p.a = p.b = null!;
                p.arbiter = null;
                ClearReport(p.forA);
                ClearReport(p.forB);
                _pool.Push(p);
                continue;
            }
            _pairs[w++] = p;
        }
        if (w < _pairs.Count) _pairs.RemoveRange(w, _pairs.Count - w);
    }

    private static void ClearReport(Collision c)
    {
        c.gameObject = null!;
        c.collider = null!;
        c.rigidbody = null;
        c.pair = null;
        c.resolved = true;
        c.contactCountValue = 0;
        Array.Clear(c.buffer);
    }

    private enum Phase { Enter, Stay, Exit }

    private void Deliver(ContactPair p, Phase phase)
    {
        DeliverSide(p, true, phase);
        DeliverSide(p, false, phase);
    }

    /// <summary>Only colliders still in the world report: a disabled, deactivated or destroyed one hears nothing.</summary>
    private bool Receives(Collider c) => c.system == this && c.IsAlive();

    private void DeliverSide(ContactPair p, bool sideA, Phase phase)
    {
        Collider self = sideA ? p.a : p.b;
        if (!Receives(self)) return;
        GameObject go = self.gameObject;
        GameObject? bodyGo = self.entry?.rigidbody?.gameObject;
        int kind = 1 << ((p.trigger ? ContactListeners.Trigger : ContactListeners.Collision) + (int)phase);
        Collision? col = null;
        SendTo(go, p, sideA, phase, kind, ref col);
        if (bodyGo is not null && bodyGo != go) SendTo(bodyGo, p, sideA, phase, kind, ref col);
    }

    /// <summary>Calls the behaviours of <paramref name="go"/> that hear this report; the report is filled for the first of them.</summary>
    private static void SendTo(GameObject go, ContactPair p, bool sideA, Phase phase, int kind, ref Collision? col)
    {
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ScriptBehaviour sb || (sb.contactMask & kind) == 0 || !sb.enableNotified || sb.destroyed) continue;
            try
            {
                if (p.trigger)
                {
                    Collider other = sideA ? p.b : p.a;
                    if (phase == Phase.Enter) sb.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) sb.OnTriggerStay(other);
                    else sb.OnTriggerExit(other);
                }
                else
                {
                    col ??= Fill(p, sideA, phase);
                    if (phase == Phase.Enter) sb.OnCollisionEnter(col);
                    else if (phase == Phase.Stay) sb.OnCollisionStay(col);
                    else sb.OnCollisionExit(col);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Sets who the report is about; velocities and points are worked out only if the handler asks.</summary>
    private static Collision Fill(ContactPair p, bool forA, Phase phase)
    {
        Collision col = forA ? p.forA : p.forB;
        Collider other = forA ? p.b : p.a;
        col.gameObject = other.gameObject;
        col.collider = other;
        col.rigidbody = other.entry?.rigidbody;
        col.pair = p;
        col.sideA = forA;
        col.atBegin = phase == Phase.Enter;
        col.atEnd = phase == Phase.Exit;
        col.resolved = false;
        return col;
    }

    internal static void Resolve(Collision col)
    {
        col.resolved = true;
        ContactPair? p = col.pair;
        col.contactCountValue = 0;
        if (p is null || p.a is null) return;
        bool forA = col.sideA;
        Collider self = forA ? p.a : p.b, other = forA ? p.b : p.a;
        // b minus a as seen by a; the reverse for b.
        // At the start of a physical contact: the velocities from before the solver answered it.
        Vector3 rel = col.atBegin && p.touchedStep >= 0 ? p.beginRelVel : VelocityOf(p.b) - VelocityOf(p.a);
        col.relativeVelocityValue = forA ? rel : -rel;
        if (col.atEnd || self.entry is null || other.entry is null) return;
        Arbiter? arb = p.arbiter;
        if (arb is not null)
        {
            ref ContactData cd = ref arb.Handle.Data;
            bool selfFirst = self.shape is not null && self.shape.ShapeId == cd.Key.Key1;
            Vector3 origin = arb.Body1.Position;
            uint mask = cd.UsageMask;
            if ((mask & 1u) != 0) AddPoint(col, self, other, origin, cd.Contact0, selfFirst);
            if ((mask & 2u) != 0) AddPoint(col, self, other, origin, cd.Contact1, selfFirst);
            if ((mask & 4u) != 0) AddPoint(col, self, other, origin, cd.Contact2, selfFirst);
            if ((mask & 8u) != 0) AddPoint(col, self, other, origin, cd.Contact3, selfFirst);
        }
        if (col.contactCountValue == 0)
        {
            // overlap reports carry one point between the two centres
            WorldShape ws = self.WorldPrim(), wo = other.WorldPrim();
            Vector3 n = ws.center - wo.center;
            float len = n.Length();
            col.buffer[0] = new ContactPoint
            {
                point = (ws.center + wo.center) * 0.5f,
                normal = len > 1e-6f ? n / len : Vector3.UnitY,
                thisCollider = self,
                otherCollider = other,
            };
            col.contactCountValue = 1;
        }
    }

    private static void AddPoint(Collision col, Collider self, Collider other, Vector3 origin, in ContactData.Contact c, bool selfFirst)
    {
        if (col.contactCountValue >= col.buffer.Length) return;
        Vector3 n = c.Normal;
        // the library's normal points from the first shape to the second; ours points at the receiver
        col.buffer[col.contactCountValue++] = new ContactPoint
        {
            point = origin + (Vector3)c.RelativePosition1,
            normal = selfFirst ? -n : n,
            thisCollider = self,
            otherCollider = other,
        };
    }

    // ---------------------------------------------------------------- queries

    internal int OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction qti, List<Collider> into)
    {
        into.Clear();
        if (!float.IsFinite(r) || r < 0f || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.Z)) return 0;
        bool triggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _proxies.Clear();
        world.DynamicTree.Query(_proxies, new JBoundingBox(c - new Vector3(r), c + new Vector3(r)));
        uint m = (uint)mask;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e) continue;
            Collider? col = e.ColliderOf(s);
            if (col is null || (m & (1u << col.layer)) == 0 || (col.isTrigger && !triggers)) continue;
            if (ShapeTests.SphereOverlaps(c, r, col.WorldPrim())) into.Add(col);
        }
        _proxies.Clear();
        // creation order, whatever order the tree walked in
        if (into.Count > 1) into.Sort(s_byId);
        return into.Count;
    }

    internal Collider[] OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction qti)
    {
        int n = OverlapSphere(c, r, mask, qti, _hits);
        Collider[] result = n == 0 ? [] : _hits.ToArray();
        _hits.Clear();
        return result;
    }

    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask, QueryTriggerInteraction qti)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(OverlapSphere(c, r, mask, qti, _hits), results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e) return false;
        Collider? c = e.ColliderOf(s);
        return c is not null && (_rayMask & (1u << c.layer)) != 0 && (_rayTriggers || !c.isTrigger);
    }

    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Entity is RigidBodyShape s && s.RigidBody?.Tag is BodyEntry e && e.ColliderOf(s) is Collider c)
            _rayHits.Add(new RaycastHit { collider = c, distance = r.Lambda, normal = r.Normal });
        return false; // keep walking: we want every hit
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        Vector3 dir = direction / len;
        _rayMask = (uint)mask;
        _rayTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(origin, dir, max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e || e.ColliderOf(s) is not Collider c) return false;
        hit = new RaycastHit { collider = c, distance = lambda, normal = normal, point = origin + dir * lambda };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        float len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance >= 0f)) return [];
        Vector3 dir = direction / len;
        _rayMask = (uint)mask;
        _rayTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _rayHits.Clear();
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPostAll, out _, out _, out _);
        for (int i = 0; i < _rayHits.Count; i++)
        {
            RaycastHit h = _rayHits[i];
            h.point = origin + dir * h.distance;
            _rayHits[i] = h;
        }
        _rayHits.Sort(s_byDistance);
        RaycastHit[] result = _rayHits.ToArray();
        _rayHits.Clear();
        return result;
    }

    // ---------------------------------------------------------------- debug view data

    internal void Collect(List<DebugShape> into)
    {
        foreach (BodyEntry e in _statics) CollectEntry(e, into);
        foreach (BodyEntry e in _bodies) CollectEntry(e, into);
    }

    private static void CollectEntry(BodyEntry e, List<DebugShape> into)
    {
        foreach (Collider c in e.colliders)
        {
            WorldShape w = c.WorldPrim();
            DebugShapeState state = c.isTrigger ? DebugShapeState.Trigger
                : e.isStatic ? DebugShapeState.Solid
                : !e.body.IsActive ? DebugShapeState.Sleeping
                : !e.dynamic ? DebugShapeState.Kinematic
                : DebugShapeState.Solid;
            into.Add(new DebugShape
            {
                kind = (DebugShapeKind)(byte)w.kind,
                state = state,
                center = w.center,
                rotation = w.rotation,
                halfExtents = w.halfExtents,
                radius = w.radius,
                halfSegment = w.halfSegment,
                isStatic = e.isStatic,
            });
        }
    }

    // ---------------------------------------------------------------- teardown

    protected internal override void OnObjectDestroyed(GameObject go) => world2D.OnObjectDestroyed(go);

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        world.Dispose();
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
