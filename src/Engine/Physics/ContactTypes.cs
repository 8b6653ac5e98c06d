using System.Numerics;
using Jitter2.Collision.Shapes;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// The shapes of the contact reports that behaviours receive. The physics world fills them.

/// <summary>
/// Base of the 3D colliders. A collider without a rigid body above it (on its object or a
/// parent) is static; otherwise it is part of the nearest such body.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;
    private PhysicsMaterial? _material;

    // Owned by the physics system while registered.
    internal PhysicsSystem? system;
    internal BodyEntry? entry;
    internal RigidBodyShape? shape;
    internal int layer;
    internal Vector3 scale = Vector3.One;
    /// <summary>Pose of the primitive relative to its body's origin.</summary>
    internal Vector3 localPos;
    internal Quaternion localRot = Quaternion.Identity;
    // What the collider's registration leaves behind when it is switched off (or makes ahead, see
    // PhysicsSystem.Prepare), so switching it on again builds nothing: its primitive, the wrapper
    // placing it off its body's origin, and a standalone static collider's parked body.
    internal RigidBodyShape? keptPrim;
    internal GroupedShape? keptWrap;
    internal BodyEntry? keptStatic;

    /// <summary>
    /// A static collider that keeps its place under the nearest <see cref="StaticBodyGroup"/> above it
    /// may share the group's one body (scenery and pickups laid in bulk). It still works when moved:
    /// it then takes a body of its own.
    /// </summary>
    public bool sharesStaticBody
    {
        get => _sharesStaticBody;
        set { if (_sharesStaticBody != value) { _sharesStaticBody = value; Changed(); } }
    }
    private bool _sharesStaticBody;
    /// <summary>Set when a grouped collider moved on its own: from then on it has a body of its own.</summary>
    internal bool leftGroup;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the collider in its object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    /// <summary>Friction and bounciness; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? sharedMaterial
    {
        get => _material;
        set { _material = value; system?.MaterialChanged(this); }
    }

    public PhysicsMaterial material
    {
        get => _material ??= new PhysicsMaterial("Instance", PhysicsMaterial.Default.friction, PhysicsMaterial.Default.bounciness);
        set => sharedMaterial = value;
    }

    internal PhysicsMaterial effectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => entry?.rigidbody;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Fills <see cref="prim"/>'s size fields for the given world scale, in the collider's own frame.</summary>
    internal abstract void Size(Vector3 absScale, out Vector3 halfExtents, out float radius, out float halfSegment);

    /// <summary>Turns the primitive's y axis to the collider's axis (capsules along x or z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    protected void Changed() => system?.ColliderChanged(this);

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
        if (keptPrim is not null || keptStatic is not null) gameObject.runtime.GetSystem<PhysicsSystem>()?.Release(this);
    }

    /// <summary>The collider's world-space bounds (axis aligned), from the physics world's last sync.</summary>
    public Bounds bounds
    {
        get
        {
            if (shape is null || entry is null) return new Bounds(transform.position, Vector3.Zero);
            var bb = shape.WorldBoundingBox;
            Vector3 min = bb.Min, max = bb.Max;
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal int worldKey = int.MinValue;
    // The primitive's size fields, and its pose as of worldKey: one copy serves as both, since the
    // pose is cheap to put back and colliders are made by the thousand.
    internal WorldShape worldCache;

    /// <summary>Takes a new primitive (centred on the collider, unturned); the world pose is worked out again on next use.</summary>
    internal void SetPrim(ShapeKind kind, Vector3 halfExtents, float radius, float halfSegment)
    {
        worldCache = new WorldShape { kind = kind, halfExtents = halfExtents, radius = radius, halfSegment = halfSegment, rotation = Quaternion.Identity };
        worldKey = int.MinValue;
    }

    /// <summary>The collider's primitive at the body's current pose (cached until the pose can have changed).</summary>
    internal WorldShape WorldPrim()
    {
        BodyEntry? e = entry;
        if (e is null)
        {
            WorldShape p = worldCache;
            p.center = Vector3.Zero;
            p.rotation = Quaternion.Identity;
            return p;
        }
        int key = e.isStatic ? e.poseVersion : system!.poseEpoch;
        if (key == worldKey) return worldCache;
        WorldShape w = worldCache;
        Vector3 bp = e.body.Position;
        Quaternion br = e.body.Orientation;
        w.center = bp + Vector3.Transform(localPos, br);
        w.rotation = br * localRot;
        worldCache = w;
        worldKey = key;
        return w;
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - size * 0.5f;
    public readonly Vector3 max => center + size * 0.5f;
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>
/// A solid 3D contact as reported to a behaviour: the other object, its collider and body, the
/// relative velocity and the contact points (worked out when first read). The same instance is
/// refilled for every report of a pair: read it inside the handler and keep values, not the object.
/// </summary>
public sealed partial class Collision
{
    internal readonly ContactPoint[] buffer = new ContactPoint[4];
    internal ContactPair? pair;
    internal bool sideA, atBegin, atEnd, resolved = true;
    internal int contactCountValue;
    internal Vector3 relativeVelocityValue;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>The other side's velocity minus the receiver's (as the contact began, then at each step).</summary>
    public Vector3 relativeVelocity
    {
        get { if (!resolved) PhysicsSystem.Resolve(this); return relativeVelocityValue; }
    }

    public int contactCount
    {
        get { if (!resolved) PhysicsSystem.Resolve(this); return contactCountValue; }
    }

    /// <summary>The contact points (up to four); none in an end report.</summary>
    public ReadOnlySpan<ContactPoint> contacts => buffer.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index)
    {
        int n = contactCount;
        if ((uint)index >= (uint)n) throw new ArgumentOutOfRangeException(nameof(index), index, $"the contact has {n} points");
        return buffer[index];
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, contactCount);
        Array.Copy(buffer, into, n);
        return n;
    }
}

/// <summary>Base of the 2D colliders (contact reports only), in the x-y plane of the object's world position.</summary>
public abstract partial class Collider2D : Behaviour
{
    private bool _isTrigger;
    internal Physics2DWorld? world;
    internal int index = -1;
    internal int layer;
    internal float minX, maxX, minY, maxY;
    internal Rigidbody2D? body;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; world?.ColliderChanged(this); } }
    }

    /// <summary>Centre offset in the object's local x-y plane.</summary>
    public Vector2 offset { get; set; }

    /// <summary>
    /// Whether the solid contacts of this collider count as enabled; a one-way surface turns it off,
    /// and its reports then carry <see cref="Collision2D.enabled"/> = false.
    /// </summary>
    public bool contactsEnabled { get; set; } = true;

    public Rigidbody2D? attachedRigidbody => body;

    internal abstract void World(out ShapeTests.Shape2D shape);

    protected internal override void OnEnable()
    {
        gameObject.runtime.GetOrAddSystem(static () => new PhysicsSystem()).world2D.Register(this);
    }

    protected internal override void OnDisable()
    {
        world?.Unregister(this);
    }
}

/// <summary>A solid 2D contact: the other object, its transform and whether the contact is enabled.</summary>
public sealed partial class Collision2D
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Collider2D collider { get; internal set; } = null!;
    public bool enabled { get; internal set; } = true;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody { get; internal set; }
    /// <summary>The other side's velocity minus the receiver's.</summary>
    public Vector2 relativeVelocity { get; internal set; }
}
