using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// The step: bodies pushed to where scripts put them, the library's step, the guard, the write-back
// of what moved, then the contact reports.
public sealed partial class PhysicsSystem
{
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
        GuardBodies(afterStep: false);
        poseEpoch++;
        long library = Stopwatch.GetTimestamp();
        AllocationProbe? probe = AllocationProbe.Active;
        long bytes = probe?.Begin() ?? 0;
        world.Step(dt, false);
        probe?.End(bytes, this, "library step");
        LibraryStepTicks += Stopwatch.GetTimestamp() - library;
        poseEpoch++;
        GuardBodies(afterStep: true);
        WriteBack();
        Evaluate();
        Dispatch();
        world2D.Step(this, dt);
        StepTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Joints of bodies that joined this frame (a scene's first-frame steps switch whole ragdolls on)
    /// are built now, with the poses the next step would build them from, so the frame that made
    /// them pays for them rather than the next.
    /// </summary>
    protected internal override void FrameEnd()
    {
        if (!_disposed && _jointsDirty) BuildJoints();
        if (!t_solverReady) MakeSolver();
        if (_bodiesMade && !_disposed) TopUpRoom();
    }

    [ThreadStatic] private static bool t_solverReady;

    /// <summary>
    /// The library's solver for deep penetrations is made per thread, the first time a contact on
    /// that thread needs it (about 35 KB). One test of two boxes sunk into each other makes it now,
    /// with the world (and at the end of the frame that made the world, on the thread that steps),
    /// rather than in whichever frame of play first lands something hard.
    /// </summary>
    internal static void MakeSolver()
    {
        t_solverReady = true;
        MakeThreadRoom();
        var a = SupportPrimitives.CreateBox(new JVector(0.5f));
        var b = SupportPrimitives.CreateBox(new JVector(0.5f));
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, new JVector(0.3f, 0.2f, 0.1f), out _, out _, out _, out _, 0f);
    }

    /// <summary>Stopwatch ticks spent in whole physics steps (push, library step, write-back, contact reports) and in the library's step alone.</summary>
    public long StepTicks { get; private set; }
    public long LibraryStepTicks { get; private set; }

    /// <summary>Moves the world's bodies to where scripts put their transforms.</summary>
    private void Push(float dt)
    {
        SyncMovedStatics();
        RefreshDynamicLayers();
        float inv = 1f / dt;
        // swap: what this push queues again (bodies still coasting or driven) is for the next one
        List<BodyEntry> bodies = _pushQueue;
        _pushQueue = _pushing;
        _pushing = bodies;
        _driven = 0;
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
                ApplySweep(e);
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
                    bool spin = w != Vector3.Zero || e.turning;
                    SetMotion(b, v, w, spin);
                    if (spin) e.turning = w != Vector3.Zero;
                    if (!b.IsActive) b.SetActivationState(true);
                }
                else if ((Vector3)b.Velocity != Vector3.Zero || e.turning)
                {
                    SetMotion(b, Vector3.Zero, Vector3.Zero, true);
                    e.turning = false;
                }
                e.syncedVersion = t.version;
                // a body given a velocity this step is stopped by the next push unless moved again
                if (v != Vector3.Zero || w != Vector3.Zero) QueuePush(e);
            }
            else
            {
                if (moved) Teleport(e);
                if (rb.hasMoveTarget && rb.hasRotateTarget) SetPose(b, rb.moveTarget, rb.rotateTarget);
                else if (rb.hasMoveTarget) b.Position = rb.moveTarget;
                else if (rb.hasRotateTarget) b.Orientation = rb.rotateTarget;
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
            if (e.driven)
            {
                QueuePush(e);
                _driven++;
            }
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
                if (t.version != e.syncedVersion)
                {
                    if (e.group is not null) SyncGroup(e);
                    else SyncStatic(e);
                }
                e = next;
            }
            CheckGroupedPieces(t);
        }
        _movedStatics.Clear();
    }

    private void SyncStatic(BodyEntry e)
    {
        Transform t = e.transform;
        Collider c = e.colliders[0];
        // re-parented under a body: rebuild (it joins the body); re-scaled: resized where it stands,
        // so a scale animation neither makes a shape each step nor ends and restarts its contacts
        if (BodyAbove(t)?.entry is not null || (Abs(t.lossyScale) != c.scale && !Resize(c, t)))
        {
            ColliderChanged(c); // rebuilds with the new size at the new pose
            return;
        }
        SetPose(e.body, t.position, t.rotation);
        e.syncedVersion = t.version;
        e.poseVersion++;
    }

    /// <summary>
    /// Gives a static collider's library shape the size of its transform's new scale, in place (the
    /// pose set after it refreshes the broad phase). False when the shape cannot take it so (its
    /// centre offset appears or vanishes with the scale): then it is rebuilt.
    /// </summary>
    private static bool Resize(Collider c, Transform t)
    {
        Vector3 lossy = t.lossyScale;
        Vector3 s = Abs(lossy);
        Vector3 localPos = c.center * lossy;
        var transformed = c.shape as TransformedShape;
        bool offset = localPos.LengthSquared() > 1e-12f || MathF.Abs(c.localRot.W) < 1f - 1e-6f;
        if (offset != transformed is not null) return false;
        c.Size(s, out Vector3 half, out float radius, out float halfSeg);
        switch (transformed?.OriginalShape ?? c.shape)
        {
            case BoxShape box: box.Size = half * 2f; break;
            case SphereShape sphere: sphere.Radius = radius; break;
            case CapsuleShape capsule:
                capsule.Radius = radius;
                capsule.Length = MathF.Max(halfSeg * 2f, MinExtent);
                break;
            default: return false;
        }
        if (transformed is not null) transformed.Translation = localPos;
        c.scale = s;
        c.localPos = localPos;
        c.SetPrim(c.Kind, half, radius, halfSeg);
        return true;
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

    /// <summary>Bodies driven by move calls in this step's push (only a push sets the flag, and the next one clears it).</summary>
    private int _driven;
    /// <summary>The dynamic bodies, in the order of all bodies (parents first); rebuilt when bodies come, go or change motion.</summary>
    private readonly List<BodyEntry> _dynamicBodies = new(64);
    private bool _dynamicBodiesStale = true;

    private List<BodyEntry> DynamicBodies()
    {
        if (_dynamicBodiesStale)
        {
            _dynamicBodiesStale = false;
            _dynamicBodies.Clear();
            foreach (BodyEntry e in _bodies)
                if (e.dynamic) _dynamicBodies.Add(e);
        }
        return _dynamicBodies;
    }

    /// <summary>Copies moved bodies back to their transforms, parents first.</summary>
    private void WriteBack()
    {
        // only dynamic and driven bodies are written back: without driven ones, the dynamic ones alone
        List<BodyEntry> bodies = _driven > 0 ? _bodies : DynamicBodies();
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
}
