/*
 * Checks what interrupts the run: hits, bounce-back, falls, losing and reviving. Running supplies
 * a scene half a second into the run with a known score, which matters because a hit costs a point
 * and at score 0 loses the run instead. Most of the rules are about time, so the tests act, wait
 * to just before or after a limit, and check the flags on either side. Losing stops the player's
 * timed sequences midway and leaves their flags and speed as they were; reviving has to put these
 * right, and several tests end with a fresh hit, jump or run to prove it.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

/// <summary>Hits, bounce-back, falls, the loss of the run and the revival, on the content's footballer.</summary>
public class PlayerTroubleTests
{
    /// <summary>
    /// The score is set after Start and before the wait, so the test begins with exactly this
    /// score. The caller owns the scene and must dispose it.
    /// </summary>
    private static RunnerScene Running(float score = 5f)
    {
        var s = new RunnerScene();
        s.Start();
        ScoreManager.Instance.score = score;
        s.Wait(0.5f);
        return s;
    }

    [Fact]
    public void A_slowing_hit_costs_a_point_slows_him_for_0_6_s_and_shields_him_for_1_s()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        p.Hit(false);
        Assert.Equal(4f, ScoreManager.Instance.score);
        Assert.Equal(["PlayerHit"], s.Events);
        Assert.Contains(HapticKind.HeavyImpact, s.Haptics.Played);
        Assert.True(p.anim!.GetBool(HumanoidControllers.Injured));
        // 18 / 1.3 is about 13.85 units a second.
        Assert.Equal(18f / 1.3f, p.speed, 4);
        Assert.True(p.stopHit);

        // hits inside the second are ignored entirely
        s.Wait(0.3f);
        p.Hit(false);
        p.Hit(true);
        Assert.Equal(4f, ScoreManager.Instance.score);
        Assert.Single(s.Events);

        float z = s.Pos.Z;
        // 0.3 + 0.35 = 0.65 s after the hit: the slowing of 0.6 s is over, but the shield of 1 s
        // is not. Of this wait, about 0.3 s is slow and 0.05 s fast, so he covers roughly 4.15 +
        // 0.9 = 5.05 units.
        s.Wait(0.35f);
        Assert.Equal(18f, p.speed, 4);
        Assert.False(p.anim.GetBool(HumanoidControllers.Injured));
        Assert.True(p.stopHit);
        Assert.InRange(s.Pos.Z - z, 4.5f, 6.5f); // mostly at the reduced speed
        // Brings the time since the hit to 1.05 s, just past the shield.
        s.Wait(0.4f);
        Assert.False(p.stopHit);
        p.Hit(false);
        Assert.Equal(3f, ScoreManager.Instance.score);
        s.Step();
        Assert.Contains("hit", s.Sounds);
    }

    [Fact]
    public void A_stopping_hit_halts_him_for_0_6_s()
    {
        using RunnerScene s = Running();
        s.Player.Hit(true);
        Assert.True(s.Player.stop);
        float z = s.Pos.Z;
        s.Wait(0.55f);
        // The halt is complete, with no tolerance, and it works through the stop flag: speed still
        // reads 18 at the end of the test.
        Assert.Equal(z, s.Pos.Z);
        s.Wait(0.1f);
        Assert.False(s.Player.stop);
        s.Wait(0.5f);
        // 0.5 s at full speed is 9 units, so 8 leaves room for the frames on which he starts
        // again.
        Assert.True(s.Pos.Z > z + 8f);
        Assert.Equal(18f, s.Player.speed);
    }

    [Fact]
    public void A_hit_at_score_0_loses_the_run_without_the_hit()
    {
        using RunnerScene s = Running(score: 0f);
        s.Player.Hit(false);
        Assert.False(s.Level.gameStart);
        Assert.True(s.Player.isDead);
        // The loss takes the place of the hit: no PlayerHit event, no hit sound, and a score that
        // does not go below 0.
        Assert.Equal(["PlayerDead"], s.Events);
        Assert.Equal(0f, ScoreManager.Instance.score);
        s.Step();
        Assert.DoesNotContain("hit", s.Sounds);
        Assert.Contains("fail", s.Sounds);
    }

    [Fact]
    public void Bounce_back_slides_him_5_units_back_in_0_8_s_stopped_meanwhile()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        float z = s.Pos.Z;
        p.BounceBack();
        Assert.True(p.stop);
        // The agent is off while the slide moves him and comes back when it ends.
        Assert.False(p.agent!.enabled);
        Assert.Equal(ObstacleAvoidanceType.None, p.agent.obstacleAvoidanceType);
        s.Wait(0.4f);
        Assert.InRange(s.Pos.Z, z - 5f, z - 0.5f);
        Assert.Equal(0f, s.Pos.Y, 3);
        s.Wait(0.42f);
        Assert.False(p.stop);
        Assert.True(p.agent.enabled);
        // The wait ends 0.02 s after the slide, when he may already be running again at 0.3 units
        // a frame, hence the margin of 0.5.
        Assert.InRange(s.Pos.Z, z - 5f, z - 4.5f);
    }

    [Fact]
    public void A_loss_makes_a_ragdoll_stops_everything_and_shows_the_lose_panel_1_5_s_later()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        // The hit and the jump are both started so that the loss has two unfinished sequences to
        // cut short.
        p.Hit(false);
        p.Jump(s.Pos + new Vector3(0, 0, 20), true, 0.8f); // refused? no: a slowing hit does not stop him
        s.Step(3);
        p.Lose();

        Assert.False(s.Level.gameStart);
        Assert.True(p.isDead);
        Assert.False(p.agent!.enabled);
        Assert.False(p.agent.updatePosition);
        Assert.True(p.agent.isStopped);
        Assert.False(p.anim!.enabled);
        Assert.False(p.mainCollider!.enabled);
        Assert.False(p.leaningControl!.enabled);
        // Bodies that are no longer kinematic are moved by physics, and the animator is off so
        // that it does not pose the same bones.
        Assert.All(p.rigidbodys, rb => Assert.False(rb.isKinematic));
        Assert.False(p.skillContainer!.activeSelf);
        Assert.False(s.Rig.SkillCamera.activeSelf);
        Assert.Contains(HapticKind.Vibrate, s.Haptics.Played);
        Assert.Equal(["PlayerHit", "PlayerJump", "PlayerDead"], s.Events);

        // the hit's cool-down and the jump never finish; the lose panel waits 1.5 s
        float speed = p.speed;
        s.Wait(1.45f);
        Assert.False(s.LosePanel.activeSelf);
        Assert.Equal(speed, p.speed);
        Assert.True(p.stopHit);
        Assert.True(p.isJumping);
        // 1.45 + 0.1 = 1.55 s, just past the delay of 1.5 s.
        s.Wait(0.1f);
        Assert.True(s.LosePanel.activeSelf);
        FadeEvent fade = ScreenFadeSystem.Current.History[^1];
        Assert.Equal(new FadeEvent(FadeDirection.In, 1f, Engine.Tweening.Ease.Linear, 1, true, default), fade);

        // only the first loss of a run counts
        p.Lose();
        Assert.Single(s.Events, e => e == "PlayerDead");
    }

    // the loss dips to black on a fader of its own, which was made at the first loss, in play
    [Fact]
    public void The_loss_fades_on_a_fader_made_with_the_level_and_its_step_allocates_nothing()
    {
        using RunnerScene s = Running();
        // The overlay is already there before any loss, so losing does not have to build it during
        // play.
        Assert.Contains(ScreenFadeSystem.Current.Overlays, o => o.faderId == Player.LossFader);
        s.Player.Lose();
        using (var charges = new SiteCharges(typeof(Player)))
        {
            // 100 steps are about 1.67 s, which takes in the 1.5 s delay and the fade. The panel
            // check below proves that the window reached that far. Lose itself is called before
            // the measuring starts.
            for (int i = 0; i < 100; i++) charges.Step(() => s.Step());
            Assert.True(s.LosePanel.activeSelf);
            List<string> charged = charges.Charged();
            Assert.True(charged.Count == 0, string.Join("\n", charged));
        }
        Assert.Equal(Player.LossFader, ScreenFadeSystem.Current.History[^1].faderId);
    }

    [Fact]
    public void The_ragdoll_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        using RunnerScene s = Running();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, s.Pos.Z);
        // The box is 1 high and centred at -0.5, so its top lies at y 0, where he runs. Its length
        // of 200 reaches 100 units ahead of him.
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 200);
        s.Step();
        Transform pelvis = s.Player.anim!.GetComponent<HumanoidRig>()!.Bone(HumanoidBone.Pelvis)!;
        float standing = pelvis.position.Y;
        s.Player.Lose();
        s.Wait(3f);
        float lying = pelvis.position.Y;
        // A drop of more than 0.2 shows that he collapsed; the lower bound allows a slight sinking
        // into the ground but not a fall through it.
        Assert.True(lying < standing - 0.2f, $"pelvis at {lying}, stood at {standing}");
        Assert.True(lying > -0.1f, $"pelvis at {lying} went through the ground");
    }

    [Fact]
    public void A_revive_after_a_loss_puts_him_6_units_back_at_x_0_and_resumes_the_run_with_a_shield()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        // Off the centre in x, and the camera's marker with him, so that the return of both to 0
        // can be seen.
        p.transform.position = new Vector3(2.5f, 0f, 40f);
        s.Rig.PathCenter.offset.X = 2.5f;
        p.Lose();
        s.Wait(2f);
        Assert.True(s.LosePanel.activeSelf);

        p.Revive();
        Assert.True(s.Level.gameStart);
        Assert.False(p.isDead);
        // 40 - 6 = 34, counted from where he lost, since no fall has set a spawn point.
        Assert.Equal(new Vector3(0f, 0f, 34f), s.Pos);
        Assert.Equal(0f, s.Rig.PathCenter.offset.X);
        Assert.Equal(0f, s.Rig.PathCenter.transform.position.X);
        Assert.True(p.agent!.enabled && p.agent.updatePosition && !p.agent.isStopped);
        Assert.True(p.anim!.enabled && p.mainCollider!.enabled);
        Assert.All(p.rigidbodys, rb => Assert.True(rb.isKinematic));
        Assert.True(s.Rig.SkillCamera.activeSelf);
        Assert.Equal(Vector3.Zero, p.spawnPoint);
        Assert.Equal(["PlayerDead", "PlayerRevive"], s.Events);
        Assert.Equal(FadeDirection.Out, ScreenFadeSystem.Current.History[^1].direction);
        Assert.Equal(0.2f, ScreenFadeSystem.Current.History[^1].duration);
        s.Wait(0.1f);
        Assert.True(ScreenFade.Overlay(1).alpha > 0.3f, "the view dips to black as he is put back");

        // he stands for 1.6 s, the lose panel goes then, and hits are refused for 3.1 s
        s.Wait(1.45f);
        // and clears again: a cover left up keeps every tap off the interface
        Assert.Equal(0f, ScreenFade.Overlay(1).alpha);
        Assert.Equal(34f, s.Pos.Z);
        Assert.True(s.LosePanel.activeSelf);
        s.Wait(0.1f);
        Assert.False(s.LosePanel.activeSelf);
        Assert.True(p.skillContainer!.activeSelf);
        s.Wait(0.3f);
        Assert.True(s.Pos.Z > 34f);
        // About 1.95 s after the revive he runs but is still shielded. The score of 5 also shows
        // that the loss itself cost no point.
        p.Hit(false);
        Assert.Equal(5f, ScoreManager.Instance.score);
        // Brings the time to 3.15 s, past the shield of 3.1 s.
        s.Wait(1.2f);
        Assert.False(p.stopHit);
        p.Hit(false);
        Assert.Equal(4f, ScoreManager.Instance.score);
    }

    [Fact]
    public void A_fall_tumbles_him_on_and_a_revive_puts_him_15_units_behind_the_fall_point()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        p.transform.position = new Vector3(-3f, 0f, 60f);
        p.Fall();
        Assert.True(p.isDead);
        // The spawn point is set at once from the fall point: 60 - 15 = 45.
        Assert.Equal(new Vector3(-3f, 0f, 45f), p.spawnPoint);
        s.Wait(1.6f);
        // The body tumbles 10 units on from 60 without moving the spawn point.
        Assert.Equal(70f, s.Pos.Z, 2);

        // a second fall in the same lost run still moves the body and the spawn point
        p.Fall();
        // Counted from where the body now lies: 70 - 15 = 55.
        Assert.Equal(new Vector3(-3f, 0f, 55f), p.spawnPoint);
        Assert.Single(s.Events, e => e == "PlayerDead");

        p.Revive();
        // With a spawn point set, he goes there and not 6 units back from the body; only his x is
        // brought to 0.
        Assert.Equal(new Vector3(0f, 0f, 55f), s.Pos);
        s.Wait(0.5f);
        Assert.Equal(55f, s.Pos.Z); // the second fall's tween was stopped, not completed
    }

    [Fact]
    public void A_fall_during_a_jump_is_ignored()
    {
        using RunnerScene s = Running();
        s.Player.Jump(s.Pos + new Vector3(0, 0, 20), false, 0.8f);
        // 0.7 s is 0.2 s after take-off, so he is in the air when the fall comes.
        s.Wait(0.7f);
        s.Player.Fall();
        Assert.True(s.Level.gameStart);
        Assert.False(s.Player.isDead);
        Assert.Equal(Vector3.Zero, s.Player.spawnPoint);
    }

    [Fact]
    public void A_revive_after_a_loss_during_a_slowing_hit_gives_him_back_his_full_speed()
    {
        using RunnerScene s = Running(score: 10f);
        Player p = s.Player;
        // Repeated because a slowing left over would add up: a second one would give 18 / 1.3 /
        // 1.3, about 10.65, and fail the check inside the loop.
        for (int round = 0; round < 3; round++)
        {
            s.Wait(3.2f); // past the revival shield
            p.Hit(false);
            s.Wait(0.2f);
            p.Lose();
            Assert.Equal(18f / 1.3f, p.speed, 4);
            p.Revive();
            Assert.Equal(18f, p.speed);
        }
        // Longer than the 1.6 s he stands after a revive, so the second measured next is all
        // running.
        s.Wait(2f);
        float z = s.Pos.Z;
        s.Wait(1f);
        Assert.Equal(18f, s.Pos.Z - z, 0);
    }

    [Fact]
    public void A_revive_after_a_loss_in_mid_jump_hands_the_view_back_and_lets_him_jump_again()
    {
        using RunnerScene s = Running();
        Player p = s.Player;
        p.Jump(s.Pos + new Vector3(0, 0, 20), true, 0.8f);
        // 0.3 s into the flight, with the jump camera in charge and the jump's ending still to
        // come.
        s.Wait(0.8f);
        p.Lose();
        p.Revive();
        Assert.False(p.isJumping);
        Assert.Equal(0, p.jumpCamera!.priority);
        // Past the 1.6 s of standing, as a jump is to be tried only once he is running again.
        s.Wait(1.7f);
        p.Jump(s.Pos + new Vector3(0, 0, 20), false, 0.8f);
        Assert.True(p.isJumping);
    }
}
