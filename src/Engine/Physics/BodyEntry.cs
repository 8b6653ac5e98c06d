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
