using System.Numerics;
using Jitter2.Dynamics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

// Resting: a kinematic body that nothing can touch (a frozen ragdoll limb with its colliders off)
// and whose jointed neighbours are not simulated is posed straight from its transform and left
// asleep, so an idle crowd of ragdolls costs the library nothing.
public sealed partial class PhysicsSystem
{
    private static void ForgetJoint(CharacterJoint j)
    {
        if (j.ownEntry is not null) j.ownEntry.joints.Remove(j);
        if (j.otherEntry is not null) j.otherEntry.joints.Remove(j);
    }

    /// <summary>Whether a kinematic body may rest: nothing touches it and no body it is jointed to is simulated.</summary>
    private static bool CanRest(BodyEntry e, Rigidbody rb)
    {
        if (e.dynamic || e.colliders.Count > 0 || rb.hasMoveTarget || rb.hasRotateTarget) return false;
        SmallList<CharacterJoint> joints = e.joints;
        for (int i = 0; i < joints.Count; i++)
        {
            CharacterJoint j = joints[i];
            BodyEntry? other = j.ownEntry == e ? j.otherEntry : j.ownEntry;
            if (other is not null && other.dynamic) return false;
        }
        return true;
    }

    /// <summary>A resting body goes back to being followed by velocity: its derived state catches up with the pose written raw.</summary>
    private void LeaveRest(BodyEntry e)
    {
        if (!e.resting) return;
        SetPose(e.body, e.body.Position, e.body.Orientation);
        e.resting = false;
        ApplySweep(e);
        e.restVelocity = e.restAngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Poses a kinematic body without colliders where its transform is, at rest and asleep, so the
    /// library neither integrates it nor solves its joints; the move's velocity is kept aside.
    /// </summary>
    private void PushResting(BodyEntry e, bool moved, float inv)
    {
        Rigidbody rb = e.rigidbody!;
        RigidBody b = e.body;
        Transform t = e.transform;
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        if (moved)
        {
            // straight into the body's data: the pose setters would wake it, and with no shape
            // there are no bounds or contacts to update
            ref RigidBodyData data = ref b.Data;
            Vector3 pos = data.Position;
            Vector3 target = t.parent is null ? t.localPosition : t.position;
            v = (target - pos) * inv;
            if (v != Vector3.Zero) data.Position = target;
            Quaternion targetRot = t.parent is null ? t.localRotation : t.rotation;
            if (targetRot != e.pushedRot)
            {
                w = AngularVelocityBetween(data.Orientation, targetRot, inv);
                data.Orientation = targetRot;
                e.pushedRot = targetRot;
            }
            if (v != Vector3.Zero || w != Vector3.Zero)
            {
                poseEpoch++;
                e.restChecked = false;
            }
        }
        if (!e.resting || (Vector3)b.Velocity != Vector3.Zero || (Vector3)b.AngularVelocity != Vector3.Zero)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        e.turning = false;
        if (b.IsActive) b.SetActivationState(false);
        // nothing to sweep for a body that nothing touches (the library looks at every swept body each step)
        if (b.EnableCcd) b.EnableCcd = false;
        e.resting = true;
        // the guard's look at the new pose, done here where it was just written (a resting body's
        // speed is nil); an unsound one is left to the guard to put back
        if (!e.restChecked)
        {
            ref RigidBodyData d = ref b.Data;
            if (Sound(d.Position, d.Orientation, Vector3.Zero, Vector3.Zero))
            {
                e.restChecked = true;
                e.goodPosition = d.Position;
                e.goodRotation = d.Orientation;
                e.hasGoodPose = true;
            }
        }
        e.restVelocity = v;
        e.restAngularVelocity = w;
        e.syncedVersion = t.version;
        e.driven = false;
        // a kinematic body takes no force: what was asked of it is dropped, as a push drops it
        rb.accumulatedForce = rb.accumulatedTorque = Vector3.Zero;
        // a move's velocity lasts one step, as a kinematic body's does: the next push clears it
        if (v != Vector3.Zero || w != Vector3.Zero) QueuePush(e);
    }
}
