using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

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
    private readonly List<CharacterJoint> _jointScratch = new(8);
    private bool _jointsDirty;
    private int _step;
    private float _lastDt = 0.02f;
    private bool _dispatching;
    /// <summary>Bumped whenever bodies may have moved (steps, teleports); keys the colliders' cached world shapes.</summary>
    internal int poseEpoch;

    // query scratch
    // room for a wide query (the ball's 50-unit search for a tap shot's target met over 64 shapes and grew them in play)
    private readonly List<IDynamicTreeProxy> _proxies = new(256);
    private readonly List<Collider> _hits = new(256);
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
        // the body's own built joints (a joint has entries exactly while built), in the order of the
        // system's list: a scene's teardown drops hundreds of bodies, and each walked every joint
        SmallList<CharacterJoint> own = e.joints;
        if (own.Count == 0) return;
        List<CharacterJoint> drop = _jointScratch;
        drop.Clear();
        for (int i = 0; i < own.Count; i++) drop.Add(own[i]);
        if (drop.Count > 1) SortAsListed(drop);
        foreach (CharacterJoint j in drop)
        {
            if (j.ownEntry != e && j.otherEntry != e) continue;
            // removing the body removes its constraints too; forget ours
            j.RemoveConstraints(world);
            if (j.ownEntry is not null && j.otherEntry is not null) UnignorePair(j);
            ForgetJoint(j);
            j.ownEntry = j.otherEntry = null;
            _jointsDirty = true;
        }
        drop.Clear();
    }

    // a body's joints are few: placed by their index in the system's list, one by one
    private void SortAsListed(List<CharacterJoint> drop)
    {
        Span<int> at = stackalloc int[drop.Count];
        for (int i = 0; i < drop.Count; i++) at[i] = _joints.IndexOf(drop[i]);
        for (int i = 1; i < drop.Count; i++)
        {
            CharacterJoint j = drop[i];
            int k = at[i], w = i - 1;
            for (; w >= 0 && at[w] > k; w--)
            {
                at[w + 1] = at[w];
                drop[w + 1] = drop[w];
            }
            at[w + 1] = k;
            drop[w + 1] = j;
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
