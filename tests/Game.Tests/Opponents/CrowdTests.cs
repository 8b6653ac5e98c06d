/*
 * Checks how skill points turn into a label and a number of followers, and how one follower
 * chases, jumps, leaves, stops and revives. The tests build an OpponentScene, set fields or
 * trigger EventPool events by hand, and let frames pass with Step or Wait before reading the
 * result. Crowd size is read from CrowdManager's counter and from a search for live Crowd objects,
 * because the two part ways while a follower is leaving. Followers chase only once the scene's
 * Start has switched the run on, so tests that need movement call it first.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Game.Framework;
using Zandoria.Game.Opponents;
using Camera = Zandoria.Engine.Rendering.Camera;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>The skill level's name, the crowd's size, and what each follower does.</summary>
public class CrowdTests
{
    /// <summary>
    /// Searches afresh on each call, so an array taken earlier does not show followers added or
    /// removed since. It takes no scene, so call it while the test's OpponentScene is still alive.
    /// </summary>
    private static Crowd[] Followers() => EngineObject.FindObjectsOfType<Crowd>();

    /// <summary>
    /// The rows sit on the steps of the scale: 24.9 still gives no followers, 25 gives two, 50
    /// four, 75 five and 100 six. The label changes at 25, 75 and 100 only, so 25 and 50 share a
    /// name but not a crowd size.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "ROOKIE", 0)]
    [InlineData(24.9f, false, "ROOKIE", 0)]
    [InlineData(25f, false, "AMATEUR", 2)]
    [InlineData(50f, false, "AMATEUR", 4)]
    [InlineData(75f, false, "PRO", 5)]
    [InlineData(100f, false, "ELITE", 6)]
    [InlineData(0f, true, "هاوى", 0)]
    [InlineData(25f, true, "ماهر", 2)]
    [InlineData(50f, true, "ماهر", 4)]
    [InlineData(75f, true, "محترف", 5)]
    [InlineData(100f, true, "نخبة", 6)]
    public void The_skill_level_names_the_label_and_sizes_the_crowd(float points, bool arabic, string name, int followers)
    {
        using var s = new OpponentScene(arabic: arabic);
        s.Score.skillPoint = points;
        // The points were written straight into the field, so the check has to be called by hand;
        // AddSkillPoint brings it about by itself, as the next test shows.
        s.Crowds.CrowdCheck();
        Assert.Equal(name, s.Player.skillText!.text);
        Assert.Equal(followers, s.Crowds.currentCrowdAmount);
        s.Step();
        Assert.Equal(followers, Followers().Length);
    }

    [Fact]
    public void Rising_skill_adds_only_the_followers_that_are_missing_and_each_appears_behind_the_camera()
    {
        using var s = new OpponentScene();
        Vector3 cam = Camera.main!.transform.position;
        s.Score.AddSkillPoint(25, true);
        Assert.Equal(2, s.Crowds.currentCrowdAmount);
        // Read with no frame in between, so these are the places where the followers were created,
        // before any chase could move them.
        foreach (Crowd c in Followers())
        {
            Assert.Equal(cam.X, c.transform.position.X, 3);
            Assert.Equal(cam.Z - 3f, c.transform.position.Z, 3);
        }
        s.Score.AddSkillPoint(25, true);
        Assert.Equal(4, s.Crowds.currentCrowdAmount);
        // Skill goes from 50 to 100, which asks for six; four are there, so two are added.
        s.Score.AddSkillPoint(50, true);
        s.Step();
        Assert.Equal(6, s.Crowds.currentCrowdAmount);
        Assert.Equal(6, Followers().Length);
        // the same level again asks for nothing more
        s.Crowds.CrowdCheck();
        s.Step();
        Assert.Equal(6, Followers().Length);
    }

    [Fact]
    public void A_crowd_manager_without_templates_creates_nothing_and_counts_nothing()
    {
        using var s = new OpponentScene();
        // With no templates to copy the count stays at 0 even at 100 points, yet the label still
        // changes: the name does not depend on followers being made.
        s.Crowds.crowdTemplates = [];
        s.Score.skillPoint = 100f;
        s.Crowds.CrowdCheck();
        Assert.Equal(0, s.Crowds.currentCrowdAmount);
        Assert.Equal("ELITE", s.Player.skillText!.text);
    }

    /// <summary>
    /// Gives a scene with exactly one follower. Skill is set before the follower is created because
    /// its requirement is drawn against it, and CrowdCheck is not called, since 50 points would
    /// bring four. Call it on a scene without followers, as it returns the first one found.
    /// </summary>
    private static Crowd One(OpponentScene s, float skill = 50f)
    {
        s.Score.skillPoint = skill;
        s.Crowds.GetRandomCrowd(1);
        s.Step();
        return Followers()[0];
    }

    [Fact]
    public void A_follower_draws_its_lane_and_requirement_once_and_catches_up_at_six_times_the_distance_up_to_30()
    {
        using var s = new OpponentScene();
        Crowd c = One(s, skill: 40f);
        Assert.InRange(c.randomX, -1.5f, 1.5f);
        // The upper bound is the skill passed to One, so a follower never asks for more than the
        // footballer had when it joined.
        Assert.InRange(c.requiredSkillPoint, 5f, 40f);
        NavMeshAgent agent = c.agent!;
        s.Start();
        s.Step();
        // far behind: full speed
        Assert.Equal(30f, agent.speed);
        Assert.True(c.anim!.GetBool(HumanoidControllers.Run));
        float startGap = Vector3.Distance(c.transform.position, s.Pos);
        s.Wait(2f);
        // The follower aims at the footballer's place shifted sideways by its own randomX, not at
        // the footballer himself.
        Vector3 goal = s.Pos + c.randomX * Vector3.UnitX;
        float gap = Vector3.Distance(c.transform.position, goal);
        Assert.True(gap < 1.5f, $"caught up from {startGap} to {gap}");
        s.Step();
        float d = Vector3.Distance(c.transform.position, goal);
        // Six times the distance reaches the cap of 30 at 5 units. Within the 1.5 units checked
        // above the speed is at most 9, which is why it must now be below the cap.
        Assert.Equal(MathF.Min(6f * d, 30f), agent.speed, 1);
        Assert.True(agent.speed < 30f);
    }

    [Theory]
    // the first 10 s of run time keep it whatever the skill; after them equal points keep it
    // (the hit itself costs 5 skill points before the follower hears of it)
    [InlineData(9.5f, 0f, 20f, false)]
    [InlineData(10.5f, 25f, 20f, false)]
    [InlineData(10.5f, 24.9f, 20f, true)]
    public void A_hit_drives_a_follower_away_only_after_10_s_and_below_its_requirement(float runTime, float skill, float required, bool leaves)
    {
        using var s = new OpponentScene();
        Crowd c = One(s);
        c.runTime = runTime;
        c.requiredSkillPoint = required;
        s.Score.skillPoint = skill;
        s.Score.score = 5f;
        s.Start();
        // No frame runs between setting the fields and the hit, so runTime and skill are judged as
        // given. Skill 25 drops to 20, which equals the requirement and keeps the follower; 24.9
        // drops to 19.9 and loses it.
        s.Player.Hit(false);
        Assert.Equal(leaves, c.stop);
        Assert.Equal(leaves ? 0 : 1, s.Crowds.currentCrowdAmount);
        if (leaves) Assert.Equal(Crowd.LeaveSpeed, c.agent!.speed);
        // Leaving lowers the count at once, but the object lives on for about a second while it
        // runs off: still there after 0.9 s, gone after 1.1 s. In the first row runTime passes 10
        // s during this wait and the follower stays, because the decision is taken at the hit
        // only.
        s.Wait(0.9f);
        Assert.True(c.IsAlive());
        s.Wait(0.2f);
        Assert.Equal(!leaves, c.IsAlive());
    }

    [Fact]
    public void A_forced_leave_ignores_time_and_skill_but_not_a_stop()
    {
        using var s = new OpponentScene();
        Crowd c = One(s);
        // A follower that is already stopped ignores the forced leave, so the count must stay at 1
        // and cannot be lowered twice for the same follower.
        c.stop = true;
        c.ForceLoseIntrest();
        Assert.Equal(1, s.Crowds.currentCrowdAmount);
        c.stop = false;
        c.ForceLoseIntrest();
        Assert.True(c.stop);
        Assert.Equal(0, s.Crowds.currentCrowdAmount);
        s.Wait(1.1f);
        Assert.False(c.IsAlive());
        // gone: the bus skips it from now on
        EventPool.Trigger("PlayerRevive");
        EventPool.Trigger("PlayerHit");
    }

    [Fact]
    public void A_follower_jumps_after_the_footballer_in_its_own_lane_and_a_jump_heard_while_stopped_is_ignored()
    {
        using var s = new OpponentScene();
        Crowd c = One(s);
        s.Start();
        s.Wait(1f);
        var end = new Vector3(0f, 0f, 30f);
        // The event carries the landing point. The follower does not react at once: stop is still
        // false right after the trigger and true 1.05 s later, when the agent is off so that it no
        // longer steers the body.
        EventPool.Trigger("PlayerJump", end);
        Assert.False(c.stop);
        s.Wait(1.05f);
        Assert.True(c.stop);
        float x = c.transform.position.X;
        Assert.False(c.agent!.enabled);
        // a second jump while in the air changes nothing
        EventPool.Trigger("PlayerJump", new Vector3(0f, 0f, 90f));
        s.Wait(0.5f + Crowd.JumpDuration + 0.1f);
        Assert.Equal(30f, c.transform.position.Z, 1);
        // Only the Z of the landing point is used. X stays in the follower's lane although the
        // point has X = 0, and Z is 30, not the 90 of the second jump.
        Assert.Equal(x, c.transform.position.X, 1);
        s.Wait(0.5f);
        Assert.True(c.agent.enabled);
        s.Wait(0.8f);
        Assert.False(c.stop);
    }

    [Fact]
    public void Death_holds_the_crowd_the_shot_makes_it_cheer_and_a_revival_puts_every_follower_3_units_behind_chasing_again()
    {
        using var s = new OpponentScene();
        s.Score.skillPoint = 50f;
        s.Crowds.CrowdCheck();
        s.Step();
        s.Start();
        s.Wait(1f);
        Crowd[] crowd = Followers();
        Assert.Equal(4, crowd.Length);

        s.Player.Lose();
        // The same four objects are checked through the whole test, so a follower replaced along
        // the way would not go unnoticed.
        Assert.All(crowd, c =>
        {
            Assert.True(c.stop);
            Assert.False(c.anim!.GetBool(HumanoidControllers.Run));
        });
        // stopped followers ignore a jump
        EventPool.Trigger("PlayerJump", new Vector3(0f, 0f, 50f));
        s.Wait(2f);
        // A jump switches the agent off, so an agent that is still on shows that none began.
        Assert.All(crowd, c => Assert.True(c.agent!.enabled));

        s.Player.Revive();
        Vector3 behind = s.Pos - 3f * Vector3.UnitZ;
        // Checked before the next frame, since the chase would already move them. All land on the
        // same point, without their lane offsets; the Run flag follows only with the step below.
        Assert.All(crowd, c =>
        {
            Assert.False(c.stop);
            Assert.Equal(behind.X, c.transform.position.X, 2);
            Assert.Equal(behind.Z, c.transform.position.Z, 2);
        });
        s.Step();
        Assert.All(crowd, c => Assert.True(c.anim!.GetBool(HumanoidControllers.Run)));

        EventPool.Trigger("ShootStart");
        // Gives the animator time to reach the Win state, as the state name is read from the state
        // it is currently in.
        s.Wait(0.3f);
        Assert.All(crowd, c =>
        {
            Assert.True(c.stop);
            Assert.True(c.anim!.GetCurrentAnimatorStateInfo(0).IsName(HumanoidControllers.Win));
        });
    }

    [Fact]
    public void Run_time_grows_while_stopped_but_not_before_the_run()
    {
        using var s = new OpponentScene();
        Crowd c = One(s);
        s.Wait(1f);
        Assert.Equal(0f, c.runTime);
        // The second before Start must leave runTime at 0. The second after it counts in full
        // although stop is set, so the 10 s of patience also run while a follower stands still.
        s.Start();
        c.stop = true;
        s.Wait(1f);
        Assert.Equal(1f, c.runTime, 1);
    }
}
