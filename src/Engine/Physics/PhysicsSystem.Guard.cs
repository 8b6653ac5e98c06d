using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Physics;

/// <summary>
/// Keeps the world sound: a body whose pose or speed is no longer a number (or that was flung
/// beyond any place in a level) is put back to its last sound pose and stopped, and dynamic
/// bodies are held to their speed limits. Without this one blown-up body poisons the solver, and
/// every later step throws.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Farther than this from the origin no level reaches: a body out there has blown up.</summary>
    internal const float OutOfRange = 1e6f;
    /// <summary>Resets of one body this many steps apart or closer count as one incident (one log line).</summary>
    private const int ResetQuietSteps = 250;

    /// <summary>
    /// Before the step every body is looked at: anything may have been written into one since.
    /// After it only the bodies the step kept awake, the only ones it moved.
    /// </summary>
    private void GuardBodies(bool afterStep)
    {
        if (afterStep && GuardedAwake()) return;
        List<BodyEntry> bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            BodyEntry e = bodies[i];
            // a resting body stays where its last push put it, and that pose was already found sound
            if (e.resting && e.restChecked) continue;
            RigidBody b = e.body;
            // read in one place, as the body's getters would each read it
            ref RigidBodyData d = ref b.Data;
            if (afterStep && !d.IsActive) continue;
            e.restChecked = e.resting;
            Vector3 p = d.Position;
            Quaternion q = d.Orientation;
            Vector3 v = d.Velocity, w = d.AngularVelocity;
            if (!Sound(p, q, v, w))
            {
                PutBack(e, p);
                continue;
            }
            if (e.dynamic)
            {
                Rigidbody rb = e.rigidbody!;
                float max = rb.maxLinearVelocity;
                float s2 = v.LengthSquared();
                if (s2 > max * max) b.Velocity = v * (max / MathF.Sqrt(s2));
                max = rb.maxAngularVelocity;
                s2 = w.LengthSquared();
                if (s2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(s2));
            }
            e.goodPosition = p;
            e.goodRotation = q;
            e.hasGoodPose = true;
        }
    }

    /// <summary>
    /// The look after the step, at the bodies the library keeps awake (it lists them; the sleepers
    /// of a level, a whole crowd of resting limbs among them, are not walked over). True when all
    /// were sound and within their speed limits, as in all but a blow-up; otherwise nothing was
    /// written but their last sound poses, and the walk over all bodies does it in its own order
    /// (putting back, and holding to a limit, write to the world and to transforms).
    /// </summary>
    private bool GuardedAwake()
    {
        ReadOnlySpan<RigidBody> awake = world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            // the bodies of this system's rigid bodies, as the walk over all bodies sees them
            if (awake[i].Tag is not BodyEntry e || e.isStatic || e.removed) continue;
            if (e.resting && e.restChecked) continue;
            ref RigidBodyData d = ref awake[i].Data;
            Vector3 p = d.Position;
            Quaternion q = d.Orientation;
            Vector3 v = d.Velocity, w = d.AngularVelocity;
            if (!Sound(p, q, v, w)) return false;
            if (e.dynamic)
            {
                Rigidbody rb = e.rigidbody!;
                float max = rb.maxLinearVelocity;
                if (v.LengthSquared() > max * max) return false;
                max = rb.maxAngularVelocity;
                if (w.LengthSquared() > max * max) return false;
            }
            e.restChecked = e.resting;
            e.goodPosition = p;
            e.goodRotation = q;
            e.hasGoodPose = true;
        }
        return true;
    }

    private static bool Sound(Vector3 p, Quaternion q, Vector3 v, Vector3 w) =>
        Finite(p) && Finite(v) && Finite(w)
        && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && MathF.Abs(p.X) < OutOfRange && MathF.Abs(p.Y) < OutOfRange && MathF.Abs(p.Z) < OutOfRange;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void PutBack(BodyEntry e, Vector3 bad)
    {
        Rigidbody rb = e.rigidbody!;
        Transform t = e.transform;
        Vector3 p;
        Quaternion q;
        if (e.hasGoodPose) { p = e.goodPosition; q = e.goodRotation; }
        else
        {
            // never sound in this world: where its transform was put, if that is sound
            p = t.position;
            q = t.rotation;
            if (!Sound(p, q, Vector3.Zero, Vector3.Zero)) { p = Vector3.Zero; q = Quaternion.Identity; }
        }
        RigidBody b = e.body;
        b.Position = p;
        b.Orientation = q;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        b.ClearContactCache();
        t.SetPositionAndRotation(p, q);
        e.syncedVersion = t.version;
        e.pushedRot = q;
        poseEpoch++;
        rb.poseResets++;
        if (_step - e.lastResetStep > ResetQuietSteps)
        {
            Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                $"Physics: '{t.gameObject.name}' blew up (position {bad}); put back to its last sound pose and stopped"));
        }
        e.lastResetStep = _step;
        e.hasGoodPose = true;
        e.goodPosition = p;
        e.goodRotation = q;
    }
}
