/*
 * Checks the arc maths of a launched ball and what the ball does with it in flight, on landing, at
 * pick-up, and through death and revival. The first two tests call CalculateLaunchData directly,
 * while the rest launch the ball of a BallScene and advance time by frames. A launch takes hold on
 * the next frame, so tests step once before they read the new gravity or velocity. Gravity is
 * global state that the ball changes, and one test follows its value from launch to pick-up.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Game.Ball;

namespace Zandoria.Game.Tests.Ball;

public class BallFlightTests
{
    // Hand-computed: rise time √(−2h/g), fall time √(2(dy−h)/g), upward speed √(−2gh).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 2f, -18f, 0f, 8.485281f, 10.606602f, 0.942809f)]
    [InlineData(1f, 1f, 0f, 3f, 4f, 8f, 5f, -10f, 1.225148f, 10f, 4.900592f, 1.632456f)]
    [InlineData(0f, 2f, 0f, -4f, 0f, 30f, 2f, -50f, -5.857864f, 14.142136f, 43.933983f, 0.682843f)]
    public void Launch_formula_matches_hand_computed_velocity_and_time(float px, float py, float pz, float tx, float ty, float tz,
        float h, float g, float vx, float vy, float vz, float time)
    {
        // Second row: the target is 3 up, with height 5 and gravity -10. Rise is √(10/10) = 1 s
        // and fall is √(2(3-5)/-10) = 0.632 s, together 1.632 s. The sideways speed is 2/1.632 =
        // 1.225 and the upward speed √100 = 10.
        BallAdvanced.LaunchData d = BallAdvanced.CalculateLaunchData(new Vector3(px, py, pz), new Vector3(tx, ty, tz), h, g);
        Assert.Equal(time, d.timeToTarget, 4);
        Assert.Equal(vx, d.initialVelocity.X, 4);
        Assert.Equal(vy, d.initialVelocity.Y, 4);
        Assert.Equal(vz, d.initialVelocity.Z, 4);
    }

    [Theory]
    [InlineData(2f, 0f)]    // no downward gravity
    [InlineData(2f, 5f)]
    [InlineData(-1f, -18f)] // negative height
    [InlineData(0.5f, -18f)] // target (1 up) above the peak
    public void Arcs_without_a_real_solution_give_no_finite_data(float h, float g)
    {
        // Each row puts a negative number under a root. With height 0.5 the rise is fine, but the
        // fall needs √(2(1-0.5)/-18), which is not a number, and that spreads to the total time.
        BallAdvanced.LaunchData d = BallAdvanced.CalculateLaunchData(Vector3.Zero, new Vector3(0, 1, 10), h, g);
        Assert.False(d.IsFinite);
    }

    [Theory]
    [InlineData(-18f, 2f, 12f, 1f)]
    [InlineData(-50f, 3f, 20f, 2f)]
    [InlineData(-150f, 4f, 17f, 0f)]
    public void A_physics_flight_lands_on_its_target_at_the_computed_time(float gravity, float height, float dz, float ty)
    {
        using var s = new BallScene();
        // Taken before the launch, because the expected time below must be worked out from the
        // point of release.
        Vector3 start = s.Ball.transform.position;
        Vector3 target = start + new Vector3(1.5f, ty, dz);
        s.Ball.Launch(target, gravity, height);
        float time = BallAdvanced.CalculateLaunchData(start, target, height, gravity).timeToTarget;
        // Physics steps of 0.02 s; the body is released on the first.
        s.F.Rt.Frame(0.02f);
        Assert.Equal(gravity, Physics.gravity.Y);
        // First row: rise 0.471 s plus fall 0.333 s is 0.805 s, or 40 steps after the release
        // frame.
        int steps = (int)MathF.Round(time / 0.02f);
        for (int i = 0; i < steps; i++) s.F.Rt.Frame(0.02f);
        Vector3 at = s.Ball.transform.position;
        // Within one step's travel of the point (the integrator's step error).
        float tolerance = s.Ball.ballRB!.velocity.Length() * 0.02f + 0.05f;
        Assert.True(Vector3.Distance(at, target) < tolerance, $"landed at {at}, target {target}, tolerance {tolerance}");
    }

    [Fact]
    public void A_tween_flight_reaches_the_target_in_0_7_s()
    {
        using var s = new BallScene();
        s.Ball.usePhysics = false;
        Vector3 target = s.Ball.transform.position + new Vector3(0, 1, 10);
        s.Ball.Launch(target, -18f, 2f);
        // Slightly longer than the tween, so the ball has arrived. No integrator is involved,
        // hence the much tighter tolerance than for a physics flight.
        s.Wait(0.85f);
        Assert.True(Vector3.Distance(target, s.Ball.transform.position) < 1e-3f);
    }

    [Fact]
    public void Global_gravity_resets_to_minus_18_at_launch_and_keeps_the_launch_value_after_landing()
    {
        using var s = new BallScene(ground: true);
        // A value that neither the reset nor the launch uses, so the change to -18 must come from
        // Launch itself.
        Physics.gravity = new Vector3(0, -3, 0);
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 8), -50f, 2f);
        // Read before any frame: the reset happens inside the call, while the launch's own -50
        // waits for the release on the next frame.
        Assert.Equal(-18f, Physics.gravity.Y);
        s.F.Rt.Frame(0.02f);
        Assert.Equal(-50f, Physics.gravity.Y);
        s.Wait(3f);
        Assert.Equal(-50f, Physics.gravity.Y);
        // The next reset (any pick-up) puts it back.
        s.Ball.PickUpBall(s.Player.gameObject);
        Assert.Equal(-18f, Physics.gravity.Y);
    }

    [Fact]
    public void Pick_up_is_refused_until_half_a_second_after_the_release()
    {
        using var s = new BallScene();
        var other = new GameObject("Mate");
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 10), -18f, 2f);
        // The block is already on when Launch returns, before the ball has been released.
        Assert.True(s.Ball.stopAutoPick);
        s.F.Rt.Frame(0.02f); // released
        for (int i = 0; i < 24; i++) s.F.Rt.Frame(0.02f); // 0.48 s after the release
        s.Ball.PickUpBall(other);
        Assert.False(s.Ball.IsOwned);
        // Two more frames bring the time since release to 0.52 s, past the half second, and the
        // block lifts without any call.
        s.F.Rt.Frame(0.02f);
        s.F.Rt.Frame(0.02f);
        Assert.False(s.Ball.stopAutoPick);
        s.Ball.PickUpBall(other);
        Assert.Same(other.transform, s.Ball.follow!.target);
        // Owned balls are not taken away.
        s.Ball.PickUpBall(s.Player.gameObject);
        Assert.Same(other.transform, s.Ball.follow!.target);
    }

    [Fact]
    public void A_launch_that_cannot_come_down_is_refused_and_logged_once()
    {
        using var s = new BallScene();
        Vector3 before = s.Ball.transform.position;
        // Three different reasons for refusal: no gravity, upward gravity and a target that is not
        // a number. Together they may log only one line.
        s.Ball.Launch(before + new Vector3(0, 0, 10), 0f, 2f);
        s.Ball.Launch(before + new Vector3(0, 0, 10), 9.8f, 2f);
        s.Ball.Launch(new Vector3(float.NaN, 0, 0), -18f, 2f);
        s.Wait(0.5f);
        // Still owned and not blocked for pick-up, so a refusal comes before the ball is let go
        // and leaves its state as it was.
        Assert.True(s.Ball.IsOwned);
        Assert.False(s.Ball.stopAutoPick);
        Assert.True(float.IsFinite(s.Ball.ballRB!.velocity.Y));
        Assert.Equal(1, s.F.Log.Lines.Count(l => l.Message.StartsWith("Ball launch refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(-1f)] // negative height
    [InlineData(0.5f)] // target 4 above the ball, peak 0.5
    public void A_launch_at_a_target_above_its_peak_flies_over_it_instead_of_going_not_a_number(float height)
    {
        using var s = new BallScene();
        Vector3 start = s.Ball.transform.position;
        Vector3 target = start + new Vector3(0, 4, 10);
        // CalculateLaunchData has no finite answer for these heights, so Launch has to raise the
        // arc above the target before using it.
        s.Ball.Launch(target, -18f, height);
        s.F.Rt.Frame(0.02f);
        Vector3 v = s.Ball.ballRB!.velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString());
        float peak = start.Y;
        bool reached = false;
        for (int i = 0; i < 100; i++)
        {
            s.F.Rt.Frame(0.02f);
            Vector3 p = s.Ball.transform.position;
            Assert.True(float.IsFinite(p.Y));
            peak = MathF.Max(peak, p.Y);
            // Checked on every frame because the ball passes through the target and flies on; the
            // 0.6 allows for the distance covered between two frames.
            if (Vector3.Distance(p, target) < 0.6f) reached = true;
        }
        Assert.True(peak > target.Y, $"peak {peak}");
        Assert.True(reached, "the raised arc passes through the target");
        // Unlike a refused launch, this one goes ahead, and the changed height is reported once.
        Assert.Single(s.F.Log.Lines, l => l.Message.StartsWith("Ball arc of height", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ball_that_falls_off_the_pitch_counts_as_at_rest()
    {
        using var s = new BallScene();
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 10), -18f, 2f);
        s.Wait(0.5f);
        Assert.False(s.Ball.HasBallStop());
        Assert.True(s.Host.StepUntil(() => s.Ball.HasBallStop(), 600), "no floor: the ball falls for ever, but ends below the floor height");
        // Rest here is decided by height, not speed: the next check shows the ball still moving
        // while HasBallStop is already true.
        Assert.True(s.Ball.transform.position.Y < s.Ball.restFloorHeight);
        Assert.True(s.Ball.ballRB!.velocity.Length() > 0.1f);
    }

    [Fact]
    public void The_debug_arc_starts_at_the_ball_and_ends_at_the_target()
    {
        using var s = new BallScene();
        s.Ball.target = s.Ball.transform.position + new Vector3(2, 0, 10);
        s.Ball.ComputeDebugArc();
        // The first point must equal the ball's position exactly, while the last is calculated
        // along the arc and may be off by rounding.
        Assert.Equal(s.Ball.transform.position, s.Ball.debugArc[0]);
        Assert.True(Vector3.Distance(s.Ball.target, s.Ball.debugArc[^1]) < 1e-3f);
    }

    [Fact]
    public void Death_hides_the_ball_and_revival_gives_it_back_to_the_footballer()
    {
        using var s = new BallScene();
        // Set, like the pick-up block that Launch turns on, so that death has something to clear.
        s.Ball.isTargetingEnemy = true;
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 10), -18f, 2f);
        // Fired before any frame, so the launch is still waiting for its release when the ball is
        // hidden.
        Zandoria.Game.Framework.EventPool.Trigger("PlayerDead");
        Assert.False(s.Ball.gameObject.activeSelf);
        Assert.True(s.Ball.dead);
        Assert.False(s.Ball.isTargetingEnemy);
        Assert.False(s.Ball.stopAutoPick);
        s.Wait(1f);
        Zandoria.Game.Framework.EventPool.Trigger("PlayerRevive");
        Assert.True(s.Ball.gameObject.activeSelf);
        Assert.False(s.Ball.dead);
        Assert.Same(s.Player.transform, s.Ball.follow!.target);
        s.Step(2);
        // After revival the ball follows the footballer at zero speed, so nothing of the
        // interrupted launch carries over.
        Assert.Equal(Vector3.Zero, s.Ball.ballRB!.velocity);
    }
}
