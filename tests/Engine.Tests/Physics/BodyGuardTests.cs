/*
 * Breaks bodies on purpose, with NaN, infinite or huge values, and checks that stepping the
 * fixture restores or limits them without an exception. Damage goes in by two routes: BlowUp and
 * the joint test write to the solver's body behind the Rigidbody, while the kinematic test poses
 * the transform. Results are then read from the transform, the velocities, poseResets and the log.
 * Sound steps must come before the damage, since they supply the pose a body is put back to.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Physics;

public class BodyGuardTests
{
    private static GameObject Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>How a solver blow-up leaves a body: written straight into the world's body, as the solver does.</summary>
    public static TheoryData<string> Blowups => new() { "velocity NaN", "spin infinite", "position NaN", "flung far" };

    private static void BlowUp(Rigidbody rb, string how)
    {
        // Going through the entry gets past the Rigidbody's own setters. The entry must already
        // exist, so the body has to be made first.
        Jitter2.Dynamics.RigidBody b = rb.entry!.body;
        switch (how)
        {
            case "velocity NaN": b.Velocity = new JVector(float.NaN, 0f, 0f); break;
            case "spin infinite": b.AngularVelocity = new JVector(0f, float.PositiveInfinity, 0f); break;
            case "position NaN": b.Position = new JVector(0f, float.NaN, 0f); break;
            // Takes "flung far", and any other name. The position is finite, so a check for NaN
            // and infinity alone would not notice it.
            default: b.Position = new JVector(3e11f, 1f, 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Blowups))]
    public void A_body_that_blows_up_is_put_back_to_its_last_sound_pose_and_stopped_with_one_log_line(string how)
    {
        using var f = new PhysicsFixture();
        Ground();
        Rigidbody crate = Body(Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One));
        // Its near face is at x 0.7 and the crate's at 0.5, a gap of 0.2, so a crate put back in
        // the wrong place or still moving would be likely to disturb it.
        Rigidbody neighbour = Body(Box("Neighbour", new Vector3(1.2f, 0.5f, 0f), Vector3.One));
        f.Step(60);
        Vector3 rest = crate.transform.position;

        BlowUp(crate, how);
        f.Step(30);
        BlowUp(crate, how); // again, soon after: the same incident, not a second line
        f.Step(30);

        Assert.Equal(0, f.Rt.ExceptionsCaught);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Crate' blew up"));
        // Both incidents are repaired and counted, though only the first is logged.
        Assert.Equal(2, crate.poseResets);
        Assert.True(Finite(crate.transform.position) && Finite(crate.velocity) && Finite(crate.angularVelocity));
        Assert.True(Vector3.Distance(rest, crate.transform.position) < 0.05f, $"crate at {crate.transform.position}, rested at {rest}");
        Assert.True(crate.velocity.Length() < 0.5f);
        Assert.Equal(0, neighbour.poseResets);
        Assert.True(Vector3.Distance(new Vector3(1.2f, 0.5f, 0f), neighbour.transform.position) < 0.05f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(3e11f)]
    public void A_resting_limb_posed_from_a_broken_bone_is_put_back_and_rests_on_from_its_next_sound_pose(float bad)
    {
        using var f = new PhysicsFixture();
        var limb = GameObject.Create("Limb", new Vector3(0f, 1f, 0f));
        Rigidbody rb = Body(limb, kinematic: true);
        for (int i = 1; i <= 5; i++)
        {
            limb.transform.position = new Vector3(0.1f * i, 1f, 0f);
            f.Step();
        }
        // The body counts as resting although its transform moved 0.1 before each step, so the bad
        // pose below meets a body in that state. The last sound pose is x 0.5.
        Assert.True(rb.entry!.resting);
        limb.transform.position = new Vector3(bad, 1f, 0f);
        f.Step();
        Assert.Equal(1, rb.poseResets);
        // The solver's body and the transform are both put back, and exactly: if only one were,
        // the two would disagree about where the limb is.
        Assert.Equal(new Vector3(0.5f, 1f, 0f), (Vector3)rb.entry.body.Position);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), limb.transform.position);
        // the next sound pose is taken, and kept as the one to go back to
        limb.transform.position = new Vector3(2f, 1f, 0f);
        f.Step();
        limb.transform.position = new Vector3(bad, 1f, 0f);
        f.Step();
        Assert.Equal(2, rb.poseResets);
        // Going back to x 2 and not 0.5 shows that the single sound step in between replaced the
        // kept pose.
        Assert.Equal(new Vector3(2f, 1f, 0f), limb.transform.position);
        Assert.Equal(0, f.Rt.ExceptionsCaught);
    }

    [Fact]
    public void Speed_limits_hold_a_dynamic_body_after_every_step()
    {
        // Without gravity, nothing but the limits and damping should change the speeds measured
        // here.
        using var f = new PhysicsFixture(gravity: false);
        Rigidbody limb = Body(Box("Limb", Vector3.Zero, new Vector3(0.2f, 0.6f, 0.2f)));
        limb.maxLinearVelocity = 5f;
        limb.maxAngularVelocity = 8f;
        Rigidbody free = Body(Box("Free", new Vector3(5f, 0f, 0f), Vector3.One));
        f.Step();
        // The length is 500, so a limit of 5 scales it to (3, 0, 4), and x over length stays 0.6.
        // The free body gets the same velocity for comparison.
        limb.velocity = new Vector3(300f, 0f, 400f);
        limb.angularVelocity = new Vector3(0f, 0f, 1000f);
        free.velocity = new Vector3(300f, 0f, 400f);
        f.Step();
        // held to the limit before the step, then damped a little by it
        Assert.InRange(limb.velocity.Length(), 4.9f, 5f + 1e-4f);
        Assert.InRange(limb.angularVelocity.Length(), 7.8f, 8f + 1e-4f);
        // the direction is kept
        Assert.Equal(0.6f, limb.velocity.X / limb.velocity.Length(), 3);
        Assert.True(free.velocity.Length() > 450f, "a body without limits keeps its speed");
        // Zero and NaN are refused when set, so neither can become a limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => limb.maxLinearVelocity = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => limb.maxAngularVelocity = float.NaN);
    }

    [Fact]
    public void A_jointed_limb_whose_speed_explodes_mid_fall_leaves_the_chain_sound_and_the_steps_quiet()
    {
        using var f = new PhysicsFixture();
        Ground();
        GameObject upper = Box("Upper", new Vector3(0f, 2f, 0f), new Vector3(0.2f, 0.6f, 0.2f));
        Rigidbody u = Body(upper);
        GameObject lower = Box("Lower", new Vector3(0f, 1.35f, 0f), new Vector3(0.2f, 0.6f, 0.2f));
        Rigidbody l = Body(lower);
        l.maxLinearVelocity = 30f;
        var joint = lower.AddComponent<CharacterJoint>();
        joint.connectedBody = u;
        // In the lower limb's own space this is its top face, at world height 1.65, just under the
        // upper limb's bottom at 1.7.
        joint.anchor = new Vector3(0f, 0.3f, 0f);
        joint.axis = Vector3.UnitY;
        joint.swingLimit = 50f;
        f.Step(10);
        // the solver flings the limb at a speed no fall gives, then loses it to NaN
        l.entry!.body.Velocity = new JVector(4e10f, 0f, 0f);
        // A single step must bring the speed within the limit of 30. Only the lower limb has one,
        // so the upper is protected through the joint alone.
        f.Step();
        Assert.True(l.velocity.Length() <= 30f + 1e-3f);
        BlowUp(l, "velocity NaN");
        f.Step(100);
        Assert.Equal(0, f.Rt.ExceptionsCaught);
        Assert.True(Finite(upper.transform.position) && Finite(lower.transform.position));
        // The ground's top is at 0 and the limb began at 1.35, so these bounds catch both sinking
        // through the floor and being thrown upwards.
        Assert.True(lower.transform.position.Y > -0.1f && lower.transform.position.Y < 2f);
        // The centres start 0.65 apart; 1.5 leaves room for the joint to swing and stretch but not
        // to come apart.
        Assert.True(Vector3.Distance(upper.transform.position, lower.transform.position) < 1.5f, "the limbs stay together");
    }
}
