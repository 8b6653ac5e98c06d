using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Parking: a switched-off collider or body keeps its library body and shapes, out of the broad
// phase and out of the simulation, so switching it on again makes nothing; Prepare makes them
// ahead for content that waits hidden, so its first switch-on makes nothing either. What an
// object kept goes when it is destroyed.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Makes the library bodies and shapes of the switched-off colliders and bodies in
    /// <paramref name="root"/>'s hierarchy (hidden objects included) now, parked, so that
    /// switching them on later (during play) builds nothing. Registered parts are left alone.
    /// </summary>
    public void Prepare(GameObject root)
    {
        if (_disposed) return;
        PrepareTree(root.transform);
        WarmGroups();
    }

    // grouped pieces prepared by this call, with their group's body
    private readonly List<(BodyEntry group, GroupedShape shape)> _preparedPieces = new();

    /// <summary>
    /// A group body's own lists grow with its count of shapes, when they are added and when they
    /// are taken away: each group takes its prepared pieces in and out once now, so that showing
    /// and hiding them later finds the room made.
    /// </summary>
    private void WarmGroups()
    {
        List<(BodyEntry group, GroupedShape shape)> pieces = _preparedPieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            BodyEntry g = pieces[i].group;
            if (SeenBefore(pieces, i, g)) continue;
            int n = 0;
            for (int k = i; k < pieces.Count; k++)
            {
                if (!ReferenceEquals(pieces[k].group, g)) continue;
                g.body.AddShape(pieces[k].shape, MassInertiaUpdateMode.Preserve);
                n++;
            }
            g.colliders.EnsureCapacity(g.colliders.Count + n);
            for (int k = i; k < pieces.Count; k++)
                if (ReferenceEquals(pieces[k].group, g)) g.body.RemoveShape(pieces[k].shape, MassInertiaUpdateMode.Preserve);
            // a group with nothing shown yet goes back to being parked
            if (g.colliders.Count == 0 && !g.removed)
            {
                RemoveStatic(g);
                g.removed = true;
            }
        }
        pieces.Clear();
    }

    private static bool SeenBefore(List<(BodyEntry group, GroupedShape shape)> pieces, int at, BodyEntry g)
    {
        for (int i = 0; i < at; i++)
            if (ReferenceEquals(pieces[i].group, g)) return true;
        return false;
    }

    private void PrepareTree(Transform t)
    {
        ReadOnlySpan<Component> list = t.gameObject.components;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is Rigidbody rb)
            {
                if (rb.system is null && rb.kept is null) rb.kept = NewParkedBody(rb);
            }
            else if (list[i] is Collider c && c.system is null)
            {
                if (c.keptPrim is null) PrepareCollider(c);
                if (c.keptWrap is not null && FindGroup(c) is not null && GroupFor(c) is BodyEntry group) _preparedPieces.Add((group, c.keptWrap));
            }
        }
        for (int i = 0; i < t.childCount; i++) PrepareTree(t.GetChild(i));
    }

    /// <summary>The collider's primitive, its wrapper when it will sit off its body's origin, and its own parked body when it will stand alone.</summary>
    private void PrepareCollider(Collider c)
    {
        RigidBodyShape prim = NewPrimitive(c);
        Transform ct = c.transform;
        Rigidbody? rb = BodyAbove(ct);
        Vector3 localPos;
        Quaternion localRot;
        bool grouped = false;
        if (rb is not null)
        {
            Transform bt = rb.transform;
            Quaternion inv = Quaternion.Conjugate(bt.rotation);
            localPos = Vector3.Transform(ct.TransformPoint(c.center) - bt.position, inv);
            localRot = Quaternion.Normalize(inv * ct.rotation * c.AxisRotation);
        }
        else if (FindGroup(c) is StaticBodyGroup g)
        {
            grouped = true;
            PlaceInGroup(c, g.transform, out localPos, out localRot);
        }
        else
        {
            localPos = c.center * ct.lossyScale;
            localRot = c.AxisRotation;
            c.keptStatic = NewParkedStatic(ct);
        }
        c.keptPrim = prim;
        bool offset = localPos.LengthSquared() > 1e-12f || MathF.Abs(localRot.W) < 1f - 1e-6f;
        if (grouped || offset) c.keptWrap = new GroupedShape(prim, localPos, JMatrix.CreateFromQuaternion(localRot), c);
    }

    /// <summary>A body for <paramref name="rb"/>, parked: static and shapeless until it is registered.</summary>
    private BodyEntry NewParkedBody(Rigidbody rb)
    {
        RigidBody body = world.CreateRigidBody();
        _bodiesMade = true;
        Transform t = rb.transform;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.MotionType = MotionType.Static;
        var e = new BodyEntry(body, rb, t) { removed = true };
        body.Tag = e;
        // one handler pair for every body: the first to hold one costs no delegate of its own
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        return e;
    }

    /// <summary>The body's parked entry (kept from its last registration, or prepared), taken up as a new one's; else a new one.</summary>
    private BodyEntry TakeParkedBody(Rigidbody rb)
    {
        BodyEntry? e = rb.kept;
        rb.kept = null;
        if (e is null || !e.body.IsValid) e = NewParkedBody(rb);
        e.ResetForReuse();
        RigidBody body = e.body;
        // what a new library body would start with; velocities were zeroed when it was parked static
        body.SetMassInertia(JSymmetricMatrix.Identity, 1f);
        return e;
    }

    /// <summary>A body switched off: static and shapeless (its colliders are detached, its joints gone), left in the world for its next registration.</summary>
    private static void Park(BodyEntry e)
    {
        RigidBody body = e.body;
        body.MotionType = MotionType.Static;
        body.AffectedByGravity = true;
        body.EnableCcd = false;
    }

    /// <summary>Drops an emptied group's parked body (the group is being destroyed).</summary>
    internal void Release(StaticBodyGroup g)
    {
        BodyEntry? e = g.entry;
        if (e is null || !e.removed) return;
        g.entry = null;
        if (!_disposed && e.body.IsValid) RemoveBody(e);
    }

    /// <summary>Drops what a collider kept for its next registration (it is being destroyed).</summary>
    internal void Release(Collider c)
    {
        BodyEntry? e = c.keptStatic;
        c.keptStatic = null;
        c.keptPrim = null;
        c.keptWrap = null;
        if (e is not null && !_disposed && e.body.IsValid && !ReferenceEquals(c.entry, e)) RemoveBody(e);
    }

    /// <summary>Drops the parked body a switched-off body kept (it is being destroyed).</summary>
    internal void Release(Rigidbody rb)
    {
        BodyEntry? e = rb.kept;
        rb.kept = null;
        if (e is null || _disposed || !e.body.IsValid) return;
        e.body.BeginCollide -= _onBegin;
        e.body.EndCollide -= _onEnd;
        RemoveBody(e);
    }

    /// <summary>A static body of one collider with no shape yet: nothing in the broad phase, nothing to step.</summary>
    private BodyEntry NewParkedStatic(Transform t)
    {
        RigidBody body = world.CreateRigidBody();
        _bodiesMade = true;
        body.Position = t.position;
        body.Orientation = t.rotation;
        body.MotionType = MotionType.Static;
        var e = new BodyEntry(body, null, t) { syncedVersion = t.version, removed = true };
        body.Tag = e;
        return e;
    }

    /// <summary>The primitive placed off its body's origin: the kept wrapper when it holds this primitive, else a new one.</summary>
    private static GroupedShape Wrap(Collider c, RigidBodyShape prim, Vector3 localPos, Quaternion localRot)
    {
        GroupedShape? kept = c.keptWrap;
        c.keptWrap = null;
        JMatrix m = JMatrix.CreateFromQuaternion(localRot);
        if (kept is not null && ReferenceEquals(kept.OriginalShape, prim))
        {
            kept.Translation = localPos;
            kept.Transformation = m;
            return kept;
        }
        return new GroupedShape(prim, localPos, m, c);
    }

    /// <summary>Keeps a detached collider's shapes for its next registration.</summary>
    private static void Keep(Collider c, RigidBodyShape shape)
    {
        if (shape is GroupedShape g && ReferenceEquals(g.owner, c))
        {
            c.keptWrap = g;
            c.keptPrim = g.OriginalShape;
        }
        else c.keptPrim = shape is TransformedShape t ? t.OriginalShape : shape;
    }
}
