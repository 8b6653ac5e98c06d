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
    public BodyColliders colliders;
    public bool dynamic;
    /// <summary>Moved by move calls this step (kinematic bodies then write their pose back).</summary>
    public bool driven;
    public int syncedVersion;
    /// <summary>In the list of bodies the next push looks at (moved, moved by calls, or still coasting to a stop).</summary>
    public bool queued;
    public bool removed;
    public int depth;
    /// <summary>The bodies this one is jointed to without collision between them (each pair held on both sides).</summary>
    public SmallList<BodyEntry> ignoring;
    /// <summary>The built joints this body is one end of.</summary>
    public SmallList<CharacterJoint> joints;

    public void Ignore(BodyEntry other) => ignoring.Add(other);

    public void AddJoint(CharacterJoint j) => joints.Add(j);
    public int staticIndex = -1;
    public BodyEntry? nextOnTransform;
    /// <summary>The group whose pieces this static body carries (null for a body of one collider).</summary>
    public StaticBodyGroup? group;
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
    /// <summary>The last pose found sound after a step, for putting a body back that blew up.</summary>
    public Vector3 goodPosition;
    public Quaternion goodRotation = Quaternion.Identity;
    public bool hasGoodPose;
    public int lastResetStep = int.MinValue / 2;
    /// <summary>Whether the library's sets of this body have their room (given at its first possible contact).</summary>
    public bool contactRoom;

    public BodyEntry(RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        this.body = body;
        this.rigidbody = rigidbody;
        this.transform = transform;
    }

    public bool isStatic => rigidbody is null;

    /// <summary>Back to a new entry's state, for a parked body taken up again (its lists emptied when it was parked).</summary>
    public void ResetForReuse()
    {
        dynamic = driven = removed = false;
        depth = 0;
        staticIndex = -1;
        nextOnTransform = null;
        pushedRot = Quaternion.Identity;
        turning = true;
        resting = restChecked = hasGoodPose = false;
        restVelocity = restAngularVelocity = Vector3.Zero;
        poseVersion++;
        goodPosition = Vector3.Zero;
        goodRotation = Quaternion.Identity;
        lastResetStep = int.MinValue / 2;
        // its library body kept its sets: looked at again at its next possible contact
        contactRoom = false;
    }

    public Collider? ColliderOf(RigidBodyShape s)
    {
        // a group holds many pieces: each shape knows its own
        if (s is GroupedShape g) return ReferenceEquals(g.owner.entry, this) && ReferenceEquals(g.owner.shape, s) ? g.owner : null;
        for (int i = 0; i < colliders.Count; i++)
            if (ReferenceEquals(colliders[i].shape, s)) return colliders[i];
        return null;
    }

    public Collider? ColliderWithId(ulong shapeId)
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].shape!.ShapeId == shapeId) return colliders[i];
        return null;
    }
}

/// <summary>
/// A few references held in place in their owner: no array until the first (most bodies, every
/// static one, have no joint), then one just big enough (a ragdoll limb has one or two neighbours).
/// Read it through its owner's field; a copy is only good for reading.
/// </summary>
internal struct SmallList<T> where T : class
{
    private T[]? _items;
    private int _count;

    public readonly int Count => _count;
    public readonly T this[int i] => _items![i];

    public void Add(T item)
    {
        if (_items is null) _items = new T[2];
        else if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    public readonly bool Contains(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items![i], item)) return true;
        return false;
    }

    public bool Remove(T item)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_items![i], item)) continue;
            _count--;
            Array.Copy(_items, i + 1, _items, i, _count - i);
            _items[_count] = null!;
            return true;
        }
        return false;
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
    // made at the first solid report that has a listener (a trigger pair never needs them), then kept through the pool
    public Collision? forA, forB;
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

    // sized at the end of a frame that made bodies, for every static body the world holds then
    private readonly List<BodyEntry> _statics = new(64);
    // Static colliders do not poll their transforms: the transforms tell us when they change.
    private readonly Dictionary<Transform, BodyEntry> _staticsByTransform = new(64);
    private readonly List<Transform> _movedStatics = new(32);
    private readonly List<BodyEntry> _bodies = new(128);
    // the bodies the next push must look at; the others have not moved and have nothing to apply
    private List<BodyEntry> _pushQueue = new(128), _pushing = new(128);
    private bool _writingBack;
    private readonly Dictionary<PairKey, ContactPair> _pairMap = new(256);
    private readonly List<ContactPair> _pairs = new(256);
    private readonly Stack<ContactPair> _pool = new(PooledPairs);
    // pairs that carry their reports already, for solid contacts first
    private readonly Stack<ContactPair> _poolWithReports = new(PooledPairs);
    // as many pairs as a long level has at once: a new high of contacts in play then makes no pair
    private const int PooledPairs = 64;
    private readonly List<CharacterJoint> _joints = new();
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
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private uint _rayMask;
    private bool _rayTriggers;
    private static readonly Comparison<Collider> s_byId = static (x, y) => x.InstanceId.CompareTo(y.InstanceId);
    private static readonly Comparison<RaycastHit> s_byDistance = static (x, y) => x.distance.CompareTo(y.distance);
    private readonly List<RigidBodyShape> _shapeScratch = new(8);
    private readonly List<Collider> _colliderScratch = new(8);

    /// <summary>Queries see triggers unless told otherwise.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public PhysicsSystem() : this(libraryRoom: true) { }

    /// <summary>A physics world; <paramref name="libraryRoom"/> false leaves the library to grow its sets in its steps (for the tests that compare).</summary>
    internal PhysicsSystem(bool libraryRoom)
    {
        _room = libraryRoom && LibraryInternals.Usable;
        world = new World();
        world.Gravity = _gravity;
        world.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_collidesWith, uint.MaxValue);
        _rayPre = RayPre;
        _rayPostAll = RayPostAll;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        for (int i = 0; i < PooledPairs; i++) _pool.Push(new ContactPair());
        if (!t_solverReady) MakeSolver();
        MakeWorldRoom();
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
            Vector3 old = _gravity;
            _gravity = value;
            world.Gravity = value;
            // A body asleep under gravity rests on something, and a stack at rest stays at rest
            // under any gravity pointing the same way (its contact and friction forces scale with
            // it), or under none: only a new direction, or gravity where there was none, wakes the
            // sleepers, who would not notice it. Waking them for a shot's stronger pull only shook
            // every resting stack down the track apart.
            if (value == Vector3.Zero || SameDirection(old, value)) return;
            foreach (BodyEntry e in _bodies)
                if (e.dynamic) e.body.SetActivationState(true);
        }
    }

    /// <summary>Whether both are non-zero and point the same way (to a millionth of their lengths).</summary>
    internal static bool SameDirection(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (!(la > 0f) || !(lb > 0f)) return false;
        return Vector3.Dot(a, b) > 0f && Vector3.Cross(a, b).Length() <= 1e-6f * la * lb;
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
        DynamicLayersChanged();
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

    private void ClearPairArbiters(Collider c)
    {
        foreach (ContactPair p in _pairs)
        {
            if (p.a != c && p.b != c) continue;
            p.arbiters = 0;
            p.arbiter = null;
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
                DynamicLayersChanged();
                if (col.entry!.group is null) ClearArbiters(col.entry);
                // a trigger has no library contacts: its own pairs are all to clear, the group's others keep theirs
                else if (col.isTrigger) ClearPairArbiters(col);
                else LeaveGroup(col);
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
        else if (rb is null && GroupFor(c) is BodyEntry group) AttachToGroup(group, c);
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
        Transform t = c.transform;
        BodyEntry? e = c.keptStatic;
        c.keptStatic = null;
        if (e is not null && e.body.IsValid)
        {
            // its parked body, taken up again where the collider now stands
            e.ResetForReuse();
            SetPose(e.body, t.position, t.rotation);
            e.syncedVersion = t.version;
        }
        else
        {
            e = NewParkedStatic(t);
            e.removed = false;
        }
        AddStatic(e);
        return e;
    }

    /// <summary>The collider's shape at its object's scale, centred on its own origin (its place is set by the caller).</summary>
    private static RigidBodyShape NewPrimitive(Collider c)
    {
        Vector3 s = Abs(c.transform.lossyScale);
        c.scale = s;
        c.Size(s, out Vector3 half, out float radius, out float halfSeg);
        c.SetPrim(c.Kind, half, radius, halfSeg);
        // the primitive kept from the collider's last registration (or made ahead) takes the new size
        RigidBodyShape? kept = c.keptPrim;
        c.keptPrim = null;
        float length = MathF.Max(halfSeg * 2f, MinExtent);
        switch (c.Kind)
        {
            case ShapeKind.Box:
                if (kept is BoxShape box) { box.Size = half * 2f; return box; }
                return new BoxShape(half * 2f);
            case ShapeKind.Sphere:
                if (kept is SphereShape sphere) { sphere.Radius = radius; return sphere; }
                return new SphereShape(radius);
            default:
                if (kept is CapsuleShape capsule) { capsule.Radius = radius; capsule.Length = length; return capsule; }
                return new CapsuleShape(radius, length);
        }
    }

    private void Attach(BodyEntry e, Collider c)
    {
        Transform ct = c.transform;
        RigidBodyShape shape = NewPrimitive(c);
        if (e.resting)
        {
            // a resting body was posed through its raw data: bring its derived state up to date first
            SetPose(e.body, e.body.Position, e.body.Orientation);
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
        bool offset = c.localPos.LengthSquared() > 1e-12f || MathF.Abs(c.localRot.W) < 1f - 1e-6f;
        if (offset) shape = Wrap(c, shape, c.localPos, c.localRot);
        else c.keptWrap = null;
        c.shape = shape;
        c.entry = e;
        c.worldKey = int.MinValue;
        e.colliders.Add(c);
        if (!e.isStatic) DynamicLayersChanged();
        // a resting body given a collider is followed by velocity again from the next push on
        if (e.resting) QueuePush(e);
        if (e.isStatic) e.body.AddShape(shape);
        else
        {
            e.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(e);
            if (!c.isTrigger && !e.contactRoom) GiveRoom(e, make: true);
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
        RigidBodyShape shape = c.shape!;
        if (!e.isStatic) DynamicLayersChanged();
        if (e.group is not null) DetachFromGroup(e, c);
        else if (e.isStatic)
        {
            // the body stays in the world parked, shapeless (out of the broad phase), for the collider's next registration
            e.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            RemoveStatic(e);
            e.removed = true;
            c.keptStatic = e;
        }
        else
        {
            e.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (e.colliders.Count > 0) ApplyMass(e);
            ApplyMaterial(e);
        }
        Keep(c, shape);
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
        BodyEntry e = TakeParkedBody(rb);
        RigidBody body = e.body;
        e.dynamic = !rb.isKinematic;
        e.syncedVersion = t.version;
        e.pushedRot = t.rotation;
        for (Transform? x = t.parent; x is not null; x = x.parent) e.depth++;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        SetPose(body, t.position, t.rotation);
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        rb.entry = e;
        t.physicsBody = e;
        t.watcher = this;
        QueuePush(e);
        ApplyDamping(e);

        // parents first, so writing a parent back never undoes a child
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].depth > e.depth) at--;
        _bodies.Insert(at, e);
        _dynamicBodiesStale = true;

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
        e.colliders.CopyTo(_colliderScratch);
        foreach (Collider c in _colliderScratch) Detach(c);
        Park(e);
        rb.kept = e;
        _bodies.Remove(e);
        _dynamicBodiesStale = true;
        e.removed = true;
        DynamicLayersChanged();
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
        _dynamicBodiesStale = true;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        DynamicLayersChanged();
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
            SmallList<CharacterJoint> joints = e.joints;
            for (int i = 0; i < joints.Count; i++)
            {
                BodyEntry? other = joints[i].ownEntry == e ? joints[i].otherEntry : joints[i].ownEntry;
                if (other is not null && other.resting) QueuePush(other);
            }
        }
        LeaveRest(e);
        ApplySweep(e);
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
        else SetPose(e.body, e.transform.position, e.transform.rotation);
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
            RoomForJoint(own);
            if (otherEntry is not null) RoomForJoint(otherEntry);
            j.Build(world, own, otherEntry);
            own.AddJoint(j);
            otherEntry?.AddJoint(j);
            // a resting end looks again at whether it may go on resting
            if (own.resting) QueuePush(own);
            if (otherEntry is not null && otherEntry.resting) QueuePush(otherEntry);
            if (otherEntry is not null)
            {
                if (!j.enableCollision && !own.ignoring.Contains(otherEntry))
                {
                    own.Ignore(otherEntry);
                    otherEntry.Ignore(own);
                }
            }
        }
        UpdateSubsteps();
    }

    private void UnignorePair(CharacterJoint j)
    {
        j.ownEntry!.ignoring.Remove(j.otherEntry!);
        j.otherEntry!.ignoring.Remove(j.ownEntry);
    }

    private void UpdateSubsteps()
    {
        bool any = false;
        foreach (CharacterJoint j in _joints) any |= j.built;
        // jointed chains drift half as much with two substeps
        world.SubstepCount = any ? 2 : 1;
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

    protected internal override void OnObjectDestroyed(GameObject go)
    {
        world2D.OnObjectDestroyed(go);
        // what switched-off (or prepared) parts of the object kept goes with it
        ReadOnlySpan<Component> list = go.components;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is Collider c) Release(c);
            else if (list[i] is Rigidbody rb) Release(rb);
            else if (list[i] is StaticBodyGroup g) Release(g);
        }
    }

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        world.Dispose();
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
