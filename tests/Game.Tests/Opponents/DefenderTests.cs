/*
 * Checks the defender BasicAI (range, chase, lunge, cool-down, way home, death, debug circle) and
 * the walker AIPatrol. The helpers Defender and Patrol build a scene with one bare opponent, step
 * one frame and hand back both; the caller owns the scene and disposes of it through its using
 * line. The footballer stands at the origin, so a defender's Z is its distance from him. Nothing
 * moves until the scene's Start, after which the tests count frames of 1/60 s.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Opponents;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>Defenders that chase and lunge, walk home, and patrol.</summary>
public class DefenderTests
{
    /// <summary>
    /// The place given here becomes the defender's home. A test that moves it after this call
    /// leaves the home where it was, and the walk-back tests rely on that.
    /// </summary>
    private static (OpponentScene s, BasicAI ai) Defender(float distance, float y = 0f, int seed = 1)
    {
        var s = new OpponentScene(seed);
        BasicAI ai = s.Bare<BasicAI>(new Vector3(0f, y, distance));
        s.Step();
        return (s, ai);
    }

    [Theory]
    // exactly detectRange is in range; exactly stopDistance is not yet reached, so he still comes on
    [InlineData(20f, true, true)]
    [InlineData(20.01f, false, false)]
    [InlineData(12f, true, true)]
    [InlineData(11.99f, true, false)]
    public void Range_and_stop_distance_at_their_edges(float distance, bool inRange, bool walks)
    {
        (OpponentScene s, BasicAI ai) = Defender(distance);
        using OpponentScene _ = s;
        s.Start();
        s.Step();
        Assert.Equal(inRange, ai.targetOnRage);
        Assert.Equal(walks, ai.isWalking);
        if (inRange && walks)
        {
            Assert.True(ai.transform.position.Z < distance, "moved towards him");
            Assert.True(ai.animator!.GetBool(HumanoidControllers.Run));
        }
        // In range and not walking: the attack starts at once.
        Assert.Equal(inRange && !walks, ai.isAttacking);
        // Out of range it heads for home, but it already stands there, so its position must be
        // exactly unchanged.
        if (!inRange) Assert.Equal(distance, ai.transform.position.Z);
    }

    [Fact]
    public void Nothing_moves_before_the_run_starts()
    {
        (OpponentScene s, BasicAI ai) = Defender(15f);
        using OpponentScene _ = s;
        // At 15 units it would be in range, yet even the range flag stays false: the check itself
        // waits for the run.
        s.Step(30);
        Assert.Equal(new Vector3(0f, 0f, 15f), ai.transform.position);
        Assert.False(ai.targetOnRage);
    }

    /// <summary>
    /// One defender stands above the footballer and one below, so a move aimed at his real position
    /// would show up in Y. At 18 units along Z the slanted distance is about 18.1 or 18.2, still
    /// between the stop distance of 12 and the range of 20, so it chases.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-3f)]
    public void Without_an_agent_a_useAgent_defender_moves_straight_at_him_and_keeps_its_height(float height)
    {
        (OpponentScene s, BasicAI ai) = Defender(18f, y: height);
        using OpponentScene _ = s;
        ai.useAgent = true;
        Assert.Null(ai.GetComponent<NavMeshAgent>());
        s.Start();
        float before = ai.transform.position.Z;
        s.Step();
        Vector3 p = ai.transform.position;
        Assert.Equal(height, p.Y);
        // The full step of speed / 60 lies along Z. Aiming at the footballer's own height would
        // spend part of it on Y and make this one shorter.
        Assert.Equal(before - ai.speed / 60f, p.Z, 3);
        Assert.Equal(0f, p.X, 4);
        // turned to look at the level point: its forward is flat and points at him
        Vector3 f = ai.transform.forward;
        Assert.Equal(0f, f.Y, 4);
        Assert.True(f.Z < -0.99f);
    }

    [Fact]
    public void A_near_footballer_is_lunged_at_three_units_over_half_a_second_then_the_cool_down_runs()
    {
        // The wait before the lunge is drawn at random, so several seeds are run and the expected
        // times are worked out from the wait each one drew.
        for (int seed = 1; seed <= 6; seed++)
        {
            (OpponentScene s, BasicAI ai) = Defender(8f, seed: seed);
            using OpponentScene _ = s;
            s.Start();
            s.Step();
            Assert.True(ai.isAttacking);
            Assert.False(ai.animator!.GetBool(HumanoidControllers.Run));
            float wait = ai.timeBeforeAttack;
            Assert.True(wait is 0f or 0.2f, $"waits {wait}");
            // faces him: a full look-at
            Assert.True(ai.transform.forward.Z < -0.99f);

            // The lunge takes half a second after the wait; the extra 0.05 s lets it finish. From
            // 8 units it ends at 5.
            s.Wait(wait + 0.55f);
            Assert.Equal(8f - BasicAI.LungeDistance, ai.transform.position.Z, 2);
            // the trigger only with the chance of 0.5 or more, which is the lunge without the wait
            bool attacked = ai.animator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidControllers.Attack);
            Assert.Equal(wait == 0f, attacked);

            // the attack ends after the wait, the animation length and the cool-down, and not before
            s.Wait(ai.attackAnimationLength + ai.attackCD - 0.55f - 2f / 60f);
            Assert.True(ai.isAttacking);
            s.Step(3);
            // he is now 5 units away, inside the stop distance: the next attack starts at once
            Assert.True(ai.isAttacking);
        }
    }

    [Fact]
    public void During_an_attack_the_defender_neither_chases_nor_returns_then_it_walks_home_and_turns_back()
    {
        (OpponentScene s, BasicAI ai) = Defender(8f, seed: 3);
        using OpponentScene _ = s;
        ai.speed = 6f;
        s.Start();
        s.Step();
        Assert.True(ai.isAttacking);
        // The longest wait of 0.2 s and the lunge of 0.5 s are over by 0.8 s, so the position
        // saved next is where the lunge ended.
        s.Wait(0.8f);
        Vector3 lunged = ai.transform.position;
        // out of range while attacking: nothing happens until the sequence ends
        s.Player.transform.position = new Vector3(0f, 0f, -40f);
        // The defender stands at about 5 and the footballer at -40, which is 45 units and far out
        // of range. The range flag follows at once, while movement stays locked until the attack
        // is over.
        s.Step(5);
        Assert.False(ai.targetOnRage);
        Assert.Equal(lunged, ai.transform.position);
        Assert.True(s.Player.transform.position.Z < -39f);
        Assert.True(s.F.Rt.FrameCount > 0);
        s.Wait(0.7f);
        Assert.False(ai.isAttacking);
        // walking home from 3 units off it; home lies within the stop distance, so the rotation is put back
        s.Step();
        AssertFacing(ai.initialRotation, ai);
        Assert.False(ai.isWalking);
    }

    [Fact]
    public void Far_from_home_and_out_of_range_it_walks_back_until_home_is_within_the_stop_distance()
    {
        (OpponentScene s, BasicAI ai) = Defender(60f);
        using OpponentScene _ = s;
        // A short stop distance makes the walk visible: from 80 it has 18 units to go until it is
        // within 2 of its home at 60. At speed 10 that takes 1.8 s, so the 2.2 s below are enough.
        ai.stopDistance = 2f;
        ai.speed = 10f;
        ai.transform.position = new Vector3(0f, 0f, 80f);
        ai.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        s.Start();
        s.Step();
        Assert.True(ai.isWalking);
        Assert.True(ai.transform.position.Z < 80f);
        Assert.True(ai.animator!.GetBool(HumanoidControllers.Run));
        s.Wait(2.2f);
        Assert.False(ai.isWalking);
        // One frame covers 10 / 60, about 0.17 units, so it halts a little under 62.
        Assert.InRange(ai.transform.position.Z, 61f, 62.01f);
        AssertFacing(ai.initialRotation, ai);
        Assert.False(ai.animator.GetBool(HumanoidControllers.Run));
    }

    [Fact]
    public void At_home_and_turned_back_an_idle_defender_is_left_alone_frame_after_frame()
    {
        (OpponentScene s, BasicAI ai) = Defender(60f);
        using OpponentScene _ = s;
        // Turned away after its initial rotation was recorded; a single frame must turn it back.
        ai.transform.eulerAngles = new Vector3(0f, 40f, 0f);
        s.Start();
        s.Step();
        AssertFacing(ai.initialRotation, ai);
        int version = ai.transform.version;
        s.Step(10);
        // An unchanged version shows that the transform was not written again once it faced the
        // right way.
        Assert.Equal(version, ai.transform.version);
    }

    [Fact]
    public void Death_stops_the_attack_sequence_where_it_stands()
    {
        (OpponentScene s, BasicAI ai) = Defender(8f);
        using OpponentScene _ = s;
        s.Start();
        s.Step();
        Assert.True(ai.isAttacking);
        // isDead is read with no frame in between, so the defender must learn of its death from
        // Health directly and not in its next update.
        ai.health!.Kill();
        Assert.True(ai.isDead);
        s.Wait(2f);
        // the sequence never cleared the flag, and the dead defender no longer moves
        Assert.True(ai.isAttacking);
    }

    [Fact]
    public void The_debug_view_draws_a_circle_of_detect_range_round_it()
    {
        (OpponentScene s, BasicAI ai) = Defender(30f);
        using OpponentScene _ = s;
        // A radius other than the default range of 20 shows that the circle follows the field. The
        // exact line count below also means that nothing else in the scene draws.
        ai.detectRange = 7.5f;
        var lines = new List<GizmoLine>();
        Gizmos.Collect(lines);
        Assert.Equal(Gizmos.CircleSegments, lines.Count);
        Vector3 c = ai.transform.position;
        Assert.All(lines, l =>
        {
            Assert.Equal(7.5f, Vector3.Distance(l.from, c), 3);
            Assert.Equal(ai.debugColor, l.color);
        });
        // calls outside the gathering draw nothing
        ai.OnDrawGizmos();
        Assert.Equal(Gizmos.CircleSegments, lines.Count);
    }

    /// <summary>
    /// Compares the angles as plain numbers, axis by axis to two decimals, so 0 and 360 degrees
    /// count as different.
    /// </summary>
    private static void AssertFacing(Vector3 euler, BasicAI ai)
    {
        Vector3 e = ai.transform.eulerAngles;
        Assert.Equal(euler.X, e.X, 2);
        Assert.Equal(euler.Y, e.Y, 2);
        Assert.Equal(euler.Z, e.Z, 2);
    }

    /// <summary>
    /// Both points are assigned before the first frame, so the patrol finds them when it starts and
    /// has Dir1 as its target by the time this returns.
    /// </summary>
    private static (OpponentScene s, AIPatrol patrol) Patrol(Vector3 a, Vector3 b)
    {
        var s = new OpponentScene();
        AIPatrol patrol = s.Bare<AIPatrol>(new Vector3(0f, 0f, 30f));
        var one = new GameObject("Dir1");
        one.transform.position = a;
        var two = new GameObject("Dir2");
        two.transform.position = b;
        patrol.Dir1 = one.transform;
        patrol.Dir2 = two.transform;
        s.Step();
        return (s, patrol);
    }

    [Fact]
    public void A_patrol_walks_between_its_points_at_half_to_full_speed_without_turning()
    {
        (OpponentScene s, AIPatrol patrol) = Patrol(new Vector3(3f, 0f, 30f), new Vector3(-3f, 0f, 30f));
        using OpponentScene _ = s;
        Assert.Same(patrol.Dir1, patrol.target);
        Quaternion turned = patrol.transform.rotation;
        s.Start();
        float x = patrol.transform.position.X;
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            float step = patrol.transform.position.X - x;
            x = patrol.transform.position.X;
            // The lower bound is above zero, so the patrol must be heading for Dir1 in each of
            // these thirty frames; a turn back would give a negative step. The 1e-4 allows for
            // rounding.
            Assert.InRange(step, 0.5f * patrol.speed / 60f - 1e-4f, patrol.speed / 60f + 1e-4f);
        }
        Assert.True(s.StepUntil(() => patrol.target == patrol.Dir2, 200));
        Assert.True(patrol.transform.position.X > 2.9f);
        // The way between the points is 6 units, twice the first stretch from the middle, hence
        // twice the frames allowed.
        Assert.True(s.StepUntil(() => patrol.target == patrol.Dir1, 400));
        Assert.True(patrol.transform.position.X < -2.9f);
        Assert.Equal(turned, patrol.transform.rotation);
    }

    [Fact]
    public void A_patrol_with_both_points_together_switches_every_frame_and_stays_there()
    {
        // Both points and the patrol share one place, so the distance to walk is zero. The exact
        // comparison in the loop would also fail if the direction of a zero-length way turned the
        // position into not-a-number.
        var p = new Vector3(1f, 0f, 30f);
        (OpponentScene s, AIPatrol patrol) = Patrol(p, p);
        using OpponentScene _ = s;
        patrol.transform.position = p;
        s.Start();
        var seen = new List<Transform?>();
        for (int i = 0; i < 4; i++)
        {
            s.Step();
            seen.Add(patrol.target);
            Assert.Equal(p, patrol.transform.position);
        }
        Assert.Equal([patrol.Dir2, patrol.Dir1, patrol.Dir2, patrol.Dir1], seen);
    }
}
