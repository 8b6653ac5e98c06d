using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Registration: colliders, bodies and their motion join and leave the library's world.
public sealed partial class PhysicsSystem
{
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
        // by reference: the list's own search made its equality comparer at the first body switched off in a process, in play
        References.Remove(_bodies, e);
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
}
