using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>
/// The static colliders below this object that share its body (<see cref="Collider.sharesStaticBody"/>)
/// are one physics body between them, at this object's pose, each collider a shape of it placed
/// where its object stands. A stretch of scenery of a hundred pieces then costs the physics one
/// body instead of a hundred. Moving the group moves them all; a piece that moves on its own (or
/// changes its solid layer, or its group is scaled) leaves the group and gets a body of its own.
/// </summary>
public sealed class StaticBodyGroup : Component
{
    internal BodyEntry? entry;
    /// <summary>Set once the group could not hold its pieces (scaled, or put under a rigid body): they keep bodies of their own.</summary>
    internal bool dissolved;

    protected internal override void OnDestroy()
    {
        if (entry is { removed: true }) gameObject.runtime.GetSystem<PhysicsSystem>()?.Release(this);
    }
}

/// <summary>A collider's shape placed off its body's origin (every grouped piece's, in its group's body), knowing its collider.</summary>
internal sealed class GroupedShape(RigidBodyShape shape, Vector3 translation, JMatrix transform, Collider owner) : TransformedShape(shape, translation, transform)
{
    public readonly Collider owner = owner;
}

// Static colliders that share their group's body.
public sealed partial class PhysicsSystem
{
    /// <summary>The group body <paramref name="c"/> can join, made when its first piece arrives; null when it stands alone.</summary>
    private BodyEntry? GroupFor(Collider c)
    {
        StaticBodyGroup? g = FindGroup(c);
        if (g is null) return null;
        if (g.entry is { removed: false } e) return e;
        if (g.entry is { } parked && parked.body.IsValid)
        {
            // emptied earlier, its body kept parked: taken up again where the group stands
            parked.ResetForReuse();
            Transform t = g.transform;
            SetPose(parked.body, t.position, t.rotation);
            parked.syncedVersion = t.version;
            AddStatic(parked);
            return parked;
        }
        return g.entry = CreateGroup(g);
    }

    /// <summary>The group whose body <paramref name="c"/> would share, or null.</summary>
    private static StaticBodyGroup? FindGroup(Collider c)
    {
        if (!c.sharesStaticBody || c.leftGroup) return null;
        for (Transform? t = c.transform.parent; t is not null; t = t.parent)
        {
            StaticBodyGroup? g = t.gameObject.GetComponent<StaticBodyGroup>();
            if (g is null) continue;
            if (g.dissolved || !g.IsAlive()) return null;
            // the pieces are placed in the group's own units: a scaled group would scale their places
            if (t.lossyScale != Vector3.One) return null;
            return g;
        }
        return null;
    }

    private BodyEntry CreateGroup(StaticBodyGroup g)
    {
        Jitter2.Dynamics.RigidBody body = world.CreateRigidBody();
        _bodiesMade = true;
        Transform t = g.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.MotionType = Jitter2.Dynamics.MotionType.Static;
        var e = new BodyEntry(body, null, t) { syncedVersion = t.version, group = g };
        body.Tag = e;
        AddStatic(e);
        return e;
    }

    /// <summary>
    /// The collider's place in its group: its centre and turn in the group's units, worked out from
    /// the local poses between them alone, so the same places give the same bits however the group
    /// itself stands.
    /// </summary>
    /// <returns>False when the collider no longer stands under the group.</returns>
    private static bool PlaceInGroup(Collider c, Transform group, out Vector3 localPos, out Quaternion localRot)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        Quaternion q = Quaternion.Identity;
        Transform? t = c.transform;
        for (; t is not null && t != group; t = t.parent)
        {
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            q = Quaternion.Normalize(t.localRotation * q);
        }
        localPos = Vector3.Transform(c.center, m);
        localRot = Quaternion.Normalize(q * c.AxisRotation);
        return t is not null;
    }

    private void AttachToGroup(BodyEntry e, Collider c)
    {
        Transform ct = c.transform;
        RigidBodyShape inner = NewPrimitive(c);
        PlaceInGroup(c, e.transform, out c.localPos, out c.localRot);
        GroupedShape shape = Wrap(c, inner, c.localPos, c.localRot);
        c.shape = shape;
        c.entry = e;
        c.worldKey = int.MinValue;
        e.colliders.Add(c);
        // a static body's mass is never used: a hundred pieces need not sum it a hundred times
        e.body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        // its own moves are told to us: a piece that moves leaves the group
        ct.watcher = this;
        if (!c.isTrigger) ApplyMaterial(e);
    }

    private void DetachFromGroup(BodyEntry e, Collider c)
    {
        e.body.RemoveShape(c.shape!, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        Transform ct = c.transform;
        if (ct.physicsBody is null && !_staticsByTransform.ContainsKey(ct) && ct != e.transform && !HasPieceOn(e, ct)) ct.watcher = null;
        if (e.colliders.Count == 0)
        {
            // emptied: its body stays parked, shapeless, for the group's next piece (it goes with the group)
            RemoveStatic(e);
            e.removed = true;
            if (e.group is not { } g || !ReferenceEquals(g.entry, e)) RemoveBody(e);
        }
        else if (!c.isTrigger) ApplyMaterial(e);
    }

    // another collider of the same object still in the group keeps the object watched
    private static bool HasPieceOn(BodyEntry e, Transform t)
    {
        foreach (Collider other in e.colliders)
            if (other.transform == t) return true;
        return false;
    }

    /// <summary>The group moved: its body follows; scaled, or put under a rigid body, its pieces take bodies of their own.</summary>
    private void SyncGroup(BodyEntry e)
    {
        Transform t = e.transform;
        if (t.lossyScale != Vector3.One || BodyAbove(t)?.entry is not null)
        {
            Dissolve(e);
            return;
        }
        SetPose(e.body, t.position, t.rotation);
        e.syncedVersion = t.version;
        e.poseVersion++;
    }

    private void Dissolve(BodyEntry e)
    {
        if (e.group is { } g) g.dissolved = true;
        _colliderScratch.Clear();
        e.colliders.CopyTo(_colliderScratch);
        foreach (Collider c in _colliderScratch) ColliderChanged(c);
        _colliderScratch.Clear();
    }

    /// <summary>A grouped piece's object moved: unless only its group did, it leaves the group.</summary>
    private void CheckGroupedPieces(Transform t)
    {
        ReadOnlySpan<Component> list = t.gameObject.components;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not Collider c || c.system != this || c.entry?.group is null || c.entry.transform == t) continue;
            // moved within the group, taken out of it, or put under a rigid body: it goes its own way
            if (PlaceInGroup(c, c.entry.transform, out Vector3 pos, out Quaternion rot) && pos == c.localPos && rot == c.localRot
                && Abs(t.lossyScale) == c.scale && BodyAbove(t) is null) continue;
            LeaveGroup(c);
        }
    }

    private void LeaveGroup(Collider c)
    {
        c.leftGroup = true;
        ColliderChanged(c);
    }
}
