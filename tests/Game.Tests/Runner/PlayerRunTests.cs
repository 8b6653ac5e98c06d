/*
 * Checks the footballer's normal movement: the straight run, steering by drag, tackles, jumps,
 * stopping, and the skill bar's look. Each test builds a RunnerScene, and those about movement
 * start the run and take a step before they act, so that he is already under way. Pointer scripts
 * are queued on Host.Input and played by Step or Wait, after which position, flags and animator
 * state are compared with numbers worked out from his 18 units a second. Waits are chosen to fall
 * just before or after a change, so a changed duration in the player means changed waits here.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Game.Ball;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

/// <summary>Running, steering, leaning, tackling and jumping, on the content's footballer.</summary>
public class PlayerRunTests
{
    /// <summary>
    /// Screen point in pixels that the drags start from and the swipes are measured from.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Turns the 0 to 360 degrees of eulerAngles into a signed heading, so that a slight left turn
    /// reads as small: 350 becomes -10, while 90 stays 90.
    /// </summary>
    private static float Yaw(Player p)
    {
        float y = p.transform.eulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void Before_the_run_he_stands_and_without_a_finger_he_runs_straight_at_speed()
    {
        // x 1.5 is off the centre, so keeping his line can be told from drifting to the middle.
        using var s = new RunnerScene(new Vector3(1.5f, 0f, 0f));
        s.Wait(0.5f);
        Assert.Equal(new Vector3(1.5f, 0f, 0f), s.Pos);
        Assert.False(s.Player.anim!.GetBool(HumanoidControllers.Run));

        s.Start();
        s.Wait(1f);
        Assert.Equal(1.5f, s.Pos.X, 3);
        Assert.Equal(18f, s.Pos.Z, 1);
        Assert.True(s.Player.autoMove);
        Assert.True(s.Player.anim.GetBool(HumanoidControllers.Run));
        Assert.Equal(0f, Yaw(s.Player), 1);
        Assert.True(s.Player.moveFX!.activeSelf);
        // the marker he faces sits at his x (none dragged yet: the camera's), 5 units ahead, on the ground
        Vector3 marker = s.Rig.PathCenter.transform.position;
        Assert.Equal(s.Pos.Z + 5f, marker.Z, 0);
        Assert.Equal(0f, marker.Y, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_fast_drag_steers_him_sideways_turns_him_and_leans_him_into_it(int side)
    {
        using var s = new RunnerScene();
        s.Start();
        s.Step();
        // 60 px to get past the drag threshold, then 8 px a frame for 20 frames
        Vector2 past = Centre + new Vector2(side * 60, 0);
        // 6 frames of 10 px and 20 of 8 px make 220 px in one press. There is no release yet,
        // because the slow drag below goes on with the same finger.
        s.Host.Input.Press(Centre).DragAlong(6, past).DragAlong(20, past + new Vector2(side * 160, 0));
        // Noted after the input is queued but before it plays; the 26 steps then add 18 × 26 / 60
        // = 7.8 units.
        float z0 = s.Pos.Z;
        s.Step(26);
        Assert.False(s.Player.autoMove);
        Assert.Equal((float)side, s.Player.rotation);
        // 0.15 × 0.12 units a pixel for the 162 pixels past the threshold
        Assert.Equal(side * 162 * 0.15f * 0.12f, s.Pos.X, 1);
        // Heading and lean take the sign of the drag, so multiplying by side lets one bound serve
        // both directions.
        Assert.True(side * Yaw(s.Player) > 12f, $"yaw = {Yaw(s.Player)}");
        Assert.True(side * s.Player.leaningControl!.currentLean > 3f, $"lean = {s.Player.leaningControl.currentLean}");
        Assert.Equal(z0 + 18f * 26 / 60f, s.Pos.Z, 0);
        // the marker keeps his sideways offset from the (centred) camera
        Assert.Equal(s.Pos.X, s.Rig.PathCenter.offset.X, 3);

        // a slow drag (1 px a frame) moves him a little and straightens his heading
        s.Host.Input.DragAlong(30, past + new Vector2(side * 190, 0));
        s.Step(30);
        // His heading follows the pace of the drag and not its length: he is further out than
        // before, yet almost straight.
        Assert.True(MathF.Abs(Yaw(s.Player)) < 2f, $"yaw = {Yaw(s.Player)}");

        // let go: he runs straight on from where the drag left him
        float x = s.Pos.X;
        s.Host.Input.Release();
        s.Wait(0.5f);
        Assert.True(s.Player.autoMove);
        Assert.Equal(x, s.Pos.X, 1);
    }

    [Fact]
    public void A_downward_swipe_tackles_for_two_seconds_of_immunity_and_a_later_one_tackles_again()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Step();
        // y falls from 680 to 380, so down the screen means a smaller y. The 7 steps leave room
        // for press and release around the 5 frames of movement.
        s.Host.Input.Swipe(Centre + new Vector2(0, 200), Centre - new Vector2(0, 100), 5);
        s.Step(7);
        Assert.True(s.Player.isTackleing);
        Assert.True(s.Player.stopHit);
        s.Step(2);
        Animator anim = s.Player.anim!;
        // The animator may still be blending, so Tackle counts as either the current or the next
        // state.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(HumanoidControllers.Tackle) || anim.GetNextAnimatorStateInfo(0).IsName(HumanoidControllers.Tackle));

        // a hit now is ignored, and so is a second swipe
        Zandoria.Game.Level.ScoreManager.Instance.score = 3;
        s.Player.Hit(false);
        Assert.Equal(3f, Zandoria.Game.Level.ScoreManager.Instance.score);
        // Had this swipe begun a new tackle, its 2 s would still be running at the checks that
        // follow the wait.
        s.Host.Input.Swipe(Centre + new Vector2(0, 200), Centre - new Vector2(0, 100), 5);
        s.Wait(1.95f); // 2 s after the first swipe's tackle began
        Assert.False(s.Player.isTackleing);
        Assert.False(s.Player.stopHit);

        s.Host.Input.Swipe(Centre + new Vector2(0, 200), Centre - new Vector2(0, 100), 5);
        s.Step(7);
        Assert.True(s.Player.isTackleing);
    }

    [Fact]
    public void A_jump_follows_the_curve_hands_over_to_the_jump_camera_and_gives_control_back_after_about_2_6_s()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Step();
        var ball = BallAdvanced.Instance;
        // The peak of 3 in the middle lets the test tell the curve from a flat glide.
        s.Player.m_Curve = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 3f), new CurveKey(1f, 0f));
        Vector3 start = s.Pos;
        var end = new Vector3(0f, 0f, start.Z + 20f);
        // In seconds from here: take-off at 0.5, landing 0.8 later at 1.3, camera and agent back
        // at 1.8, control back at about 2.6. The waits below sample between these points, at 0.5,
        // 0.9, 1.4, 1.85 and 2.75.
        s.Player.Jump(end, true, 0.8f);

        Assert.True(s.Player.isJumping && s.Player.stop);
        // The jump sets his position itself, so the navigation agent is off until after the
        // landing.
        Assert.False(s.Player.agent!.enabled);
        Assert.Equal(11, s.Player.jumpCamera!.priority);
        Assert.False(s.Player.skillContainer!.activeSelf);
        Assert.False(ball.gameObject.activeSelf);
        Assert.Contains("PlayerJump", s.Events);

        // a second jump meanwhile is refused
        s.Player.Jump(end + new Vector3(0, 0, 50), true, 0.8f);
        // The refused jump raises no event, and he still lands at the first end and not 50 units
        // further on.
        Assert.Single(s.Events, e => e == "PlayerJump");

        s.Wait(0.5f);
        Assert.Equal(start.Z, s.Pos.Z, 2); // still at take-off
        s.Wait(0.4f);
        // 0.4 s into a flight of 0.8 s is the middle of the curve: height 3, and 10 of the 20
        // units covered.
        Assert.Equal(3f, s.Pos.Y, 0);
        Assert.Equal(start.Z + 10f, s.Pos.Z, 0);
        Assert.True(s.Haptics.Played.Count(k => k == HapticKind.Vibrate) >= 20);

        s.Wait(0.5f);
        Assert.Equal(end.Z, s.Pos.Z, 0);
        Assert.Equal(0f, s.Pos.Y, 1);
        Assert.Equal(11, s.Player.jumpCamera.priority); // until 0.5 s after landing
        s.Wait(0.45f);
        Assert.Equal(0, s.Player.jumpCamera.priority);
        Assert.True(s.Player.agent.enabled);
        // The view and the agent come back first, and he stays stopped a little longer.
        Assert.True(s.Player.stop);

        s.Wait(0.9f);
        Assert.False(s.Player.isJumping || s.Player.stop);
        Assert.True(s.Player.skillContainer.activeSelf);
        Assert.True(ball.gameObject.activeSelf);
        Assert.True(s.Player.autoMove);
        Assert.Contains("jump", s.Sounds);
    }

    [Fact]
    public void A_jump_without_the_camera_change_leaves_the_cameras_alone()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Step();
        s.Player.Jump(new Vector3(0, 0, 30), false, 0.8f);
        // 160 frames are about 2.67 s, longer than the whole jump, and checking on each one
        // catches even a brief switch.
        for (int i = 0; i < 160; i++)
        {
            s.Step();
            Assert.Equal(0, s.Player.jumpCamera!.priority);
        }
    }

    [Fact]
    public void StopMove_halts_him_and_releasing_lets_him_run_on_his_own()
    {
        using var s = new RunnerScene();
        s.Start();
        s.Step();
        s.Player.StopMove(true);
        float z = s.Pos.Z;
        s.Wait(0.5f);
        // Compared without tolerance, so even a slight creep would fail.
        Assert.Equal(z, s.Pos.Z);
        Assert.False(s.Player.anim!.GetBool(HumanoidControllers.Run));
        s.Player.StopMove(false);
        // Set by the call itself, before a frame has run.
        Assert.True(s.Player.autoMove);
        s.Wait(0.5f);
        // 0.5 s at 18 units a second is 9 units.
        Assert.Equal(z + 9f, s.Pos.Z, 0);
    }

    [Fact]
    public void Skill_bar_colours_go_to_the_level_managers_footballer_and_badges_change_only_for_levels_2_to_4()
    {
        using var s = new RunnerScene();
        Player p = s.Player;
        p.ChangeBarColor("#47a22f", "#255917");
        Assert.Equal(Color.Hex("#47a22f"), p.skillFill!.color);
        Assert.Equal(Color.Hex("#255917"), p.skillFillOuter!.color);
        // Neither text can be read as a colour, so both parts keep what they had and do not fall
        // back to a default.
        p.ChangeBarColor("nonsense", "#zz0000");
        Assert.Equal(Color.Hex("#47a22f"), p.skillFill.color);
        Assert.Equal(Color.Hex("#255917"), p.skillFillOuter.color);

        var before = p.skillBadge!.sprite;
        p.ChangeSkillBadge(1);
        Assert.Same(before, p.skillBadge.sprite);
        p.ChangeSkillBadge(3);
        Assert.Same(p.skillBadge3, p.skillBadge.sprite);
        // 7 is tried after 3, so an ignored level must leave the badge last set and not bring back
        // the first one.
        p.ChangeSkillBadge(7);
        Assert.Same(p.skillBadge3, p.skillBadge.sprite);
    }
}
