/*
 * Drives a footballer, a ball and a single defender through a scripted scene to pin down what
 * contact between them does. Most tests call Ahead to place a defender and settle its protection,
 * then bring about a contact with RunInto or BallInto, or kill the target directly, and read
 * health, score, events and haptics afterwards. Protection depends on the skill points compared
 * with the target's requirement, which is why that pair decides the outcome of most touches. Each
 * test disposes the scene it was given.
 */
using System.Numerics;
using Zandoria.Content.Opponents;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>What touching a defender does, its ragdoll and knock-away, and the skill requirement with its label.</summary>
public class TackleTargetTests
{
    /// <summary>
    /// Builds a scene with one defender z units ahead, and hands the scene to the caller, who must
    /// dispose it. With the defaults the target has no requirement and one hit point, and the score
    /// is 5, so a single plain touch kills it and leaves a score of 4.
    /// </summary>
    private static (OpponentScene s, SelfDamageOnTouch d) Ahead(float requiredSkill = 0f, float skill = 0f, float score = 5f, float z = 3f, float hitPoints = 1f)
    {
        var s = new OpponentScene();
        SelfDamageOnTouch d = s.Defender(DefenderKind.Patroller, new Vector3(0f, 0f, z), requiredSkill);
        d.health!.health = d.health.currentHealth = hitPoints;
        // standing still: the patrol has nowhere to go
        d.GetComponent<AIPatrol>()!.Dir1 = null;
        s.Score.skillPoint = skill;
        s.Score.score = score;
        s.Score.energy = score / s.Score.totalScore;
        // Protection is worked out from the skill points during a frame, so one step is needed
        // before a test can rely on the invincible flag.
        s.Step();
        return (s, d);
    }

    /// <summary>Runs the footballer forward until the target's health changed or he stopped, at most a second.</summary>
    private static void RunInto(OpponentScene s, SelfDamageOnTouch d)
    {
        s.Start(run: true);
        float hp = d.health!.currentHealth;
        // Any of three signs ends the run-up: changed health, a lost run or a recorded event.
        // Events left over from earlier would end it at once. A protected target touched in a
        // tackle gives none of these signs, so that case plays all 60 frames.
        s.StepUntil(() => d.health.currentHealth != hp || !s.Level.gameStart || s.Events.Count > 0, 60);
        s.Step();
    }

    [Fact]
    public void Contacts_before_the_run_do_nothing()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(z: 0.3f);
        using OpponentScene _ = s;
        // At 0.3 units the two already touch, and the run has not been started, so ten frames of
        // contact must leave health, haptics and score alone.
        s.Step(10);
        Assert.Equal(1f, d.health!.currentHealth);
        Assert.Empty(s.Haptics.Played);
        Assert.Equal(5f, s.Score.score);
    }

    [Fact]
    public void Contacts_with_a_dead_target_do_nothing()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 50f);
        using OpponentScene _ = s;
        d.health!.Kill();
        // Forgets whatever the kill itself played, so the empty check below speaks only for the
        // touch that follows.
        s.Haptics.Played.Clear();
        RunInto(s, d);
        s.Step(20);
        Assert.True(s.Level.gameStart);
        Assert.Empty(s.Events);
        Assert.Empty(s.Haptics.Played);
        Assert.Equal(5f, s.Score.score);
    }

    [Fact]
    public void A_protected_target_touched_while_tackling_costs_nothing_but_the_haptic_and_the_effect()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 50f);
        using OpponentScene _ = s;
        // The tackle is set by its flags rather than by input, which keeps it in force however
        // many frames the run-up takes to reach the target.
        s.Player.isTackleing = true;
        s.Player.stopHit = true;
        RunInto(s, d);
        Assert.Equal(1f, d.health!.currentHealth);
        Assert.False(d.health.isDead);
        Assert.True(s.Level.gameStart);
        Assert.Empty(s.Events);
        Assert.Equal(5f, s.Score.score);
        Assert.Contains(HapticKind.HeavyImpact, s.Haptics.Played);
        Assert.True(s.Player.hitEnemyVFX!.isPlaying);
    }

    [Theory]
    // a protected target without a tackle loses the run; one skill point short still protects it
    [InlineData(50f, 0f, true)]
    [InlineData(10f, 9.99f, true)]
    // exactly the required points can hurt it, as can a target with no requirement
    [InlineData(10f, 10f, false)]
    [InlineData(0f, 0f, false)]
    public void Without_a_tackle_a_protected_target_loses_the_run_and_a_hurtable_one_costs_a_hit(float required, float skill, bool loses)
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: required, skill: skill);
        using OpponentScene _ = s;
        RunInto(s, d);
        Assert.Contains(HapticKind.HeavyImpact, s.Haptics.Played);
        if (loses)
        {
            Assert.False(s.Level.gameStart);
            Assert.True(s.Player.isDead);
            Assert.Contains("PlayerDead", s.Events);
            Assert.False(d.health!.isDead);
        }
        else
        {
            Assert.True(s.Level.gameStart);
            Assert.True(d.health!.isDead);
            Assert.Equal(["PlayerHit"], s.Events);
            // One hit costs one point of score: 5 becomes 4.
            Assert.Equal(4f, s.Score.score);
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0.4f, false)]
    public void A_hit_from_a_hurtable_target_stops_him_only_at_energy_zero_or_less(float energy, bool stops)
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead();
        using OpponentScene _ = s;
        // Replaces the energy that Ahead derived from the score. The score itself stays at 5, so
        // the three cases differ in energy alone: 0 and -0.5 stop him, while 0.4 lets him run on
        // injured.
        s.Score.energy = energy;
        RunInto(s, d);
        Assert.True(d.health!.isDead);
        Assert.Equal(["PlayerHit"], s.Events);
        Assert.Equal(stops, s.Player.stop);
        Assert.Equal(!stops, s.Player.anim!.GetBool(HumanoidControllers.Injured));
    }

    [Fact]
    public void A_target_lives_as_a_frozen_ragdoll_and_dies_as_a_loose_one()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead();
        using OpponentScene _ = s;
        Assert.Equal(11, d.rigidBodys.Length);
        Assert.All(d.rigidBodys, rb => Assert.True(rb.isKinematic));
        Assert.All(d.rigidBodys, rb => Assert.Equal(GameLayersRagdoll, rb.gameObject.layer));
        // frozen, its limbs touch nothing: their colliders wait switched off
        Assert.All(d.rigidBodys, rb => Assert.All(rb.GetComponents<Collider>(), c => Assert.False(c.enabled)));
        // Index 2 is the head's body; its height before death is the reference for the fall
        // measured below.
        Vector3 headBefore = d.rigidBodys[2].transform.position;
        d.health!.Kill();
        // No frame is stepped after the kill, so the colliders, the loose bodies and the disabled
        // animator must all be switched within the Kill call itself.
        Assert.All(d.rigidBodys, rb => Assert.All(rb.GetComponents<Collider>(), c => Assert.True(c.enabled)));
        Assert.All(d.rigidBodys, rb => Assert.False(rb.isKinematic));
        Assert.All(d.rigidBodys, rb => Assert.Equal(CollisionDetectionMode.Continuous, rb.collisionDetectionMode));
        Assert.False(d.animator!.enabled);
        s.Wait(1f);
        // it folds under physics onto the pitch where it stood
        Assert.True(d.rigidBodys[2].transform.position.Y < headBefore.Y - 0.5f, $"head at {d.rigidBodys[2].transform.position}");
    }

    private const int GameLayersRagdoll = Zandoria.Content.GameLayers.Ragdoll;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 10f)]
    [InlineData(1f, 20f)]
    public void A_dead_target_is_knocked_20_times_the_energy_away_from_the_footballer_over_a_second(float energy, float distance)
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(z: 6f);
        using OpponentScene _ = s;
        // from the side and behind: the push points away from him
        s.Player.transform.position = new Vector3(-3f, 0f, 2f);
        s.Score.energy = energy;
        Vector3 start = d.transform.position;
        // With the target at (0, 0, 6) and the footballer at (-3, 0, 2) the offset is (3, 0, 4),
        // five units long, so the direction is (0.6, 0, 0.8). At energy 0.5 the push of 10 units
        // should therefore end near (6, 0, 14).
        Vector3 away = Vector3.Normalize(start - s.Player.transform.position);
        d.health!.Kill();
        s.Wait(0.5f);
        // Halfway through, the target must be on its way but not there yet: between 2 and 9 units
        // for a push of 10. A jump straight to the end position would fail here.
        if (distance > 0f) Assert.InRange(Vector3.Distance(d.transform.position, start), 0.2f * distance, 0.9f * distance);
        // Brings the total to 1.1 seconds, just past the one-second push, so the end position is
        // final when it is read.
        s.Wait(0.6f);
        Vector3 end = d.transform.position;
        Assert.Equal(distance, Vector3.Distance(end, start), 2);
        // Zero distance is left out because normalizing a zero vector gives NaN, which would fail
        // the comparison.
        if (distance > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(end - start), away) > 0.999f);
    }

    [Fact]
    public void A_dead_defender_lets_go_of_its_agent()
    {
        var s = new OpponentScene();
        using OpponentScene _ = s;
        SelfDamageOnTouch d = s.Defender(DefenderKind.Chaser, new Vector3(0f, 0f, 30f));
        s.Step();
        NavMeshAgent agent = d.GetComponent<NavMeshAgent>()!;
        // Establishes that the agent was on while alive; otherwise finding it off after death
        // would prove nothing.
        Assert.True(agent.enabled);
        d.health!.Kill();
        // Checked with no frame in between, so the agent has to be released by the death itself
        // and not by a later update.
        Assert.False(agent.enabled);
        Assert.True(d.GetComponent<BasicAI>()!.isDead);
    }

    [Fact]
    public void A_ball_aimed_at_opponents_removes_the_requirement_for_good_and_damages_the_target()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 80f, z: 3f, hitPoints: 2f);
        using OpponentScene _ = s;
        // Two hit points let the target survive the ball's one point of damage, so the same
        // defender can be touched again further down.
        RequireSkill require = d.GetComponent<RequireSkill>()!;
        Assert.True(d.health!.invincible);
        s.Start();
        // Counted beforehand because the check is on the increase: exactly one new burst for one
        // ball contact.
        int bursts = CountBursts();
        s.Ball.isTargetingEnemy = true;
        BallInto(s, d);
        Assert.Equal(0f, require.requiredSkillPoints);
        Assert.Equal(1f, d.health.currentHealth);
        Assert.Contains(HapticKind.HeavyImpact, s.Haptics.Played);
        Assert.Equal(bursts + 1, CountBursts());
        // the burst shows five units above the target, unrotated
        GameObject burst = EngineObject.FindObjectsOfType<Transform>()[^1].gameObject;
        // The starting value is only a placeholder to keep the variable assigned. The count above
        // has already shown that a burst exists, so the loop replaces it with one found by name.
        foreach (Transform t in EngineObject.FindObjectsOfType<Transform>())
            if (t.name == "Ball hit stars") burst = t.gameObject;
        Assert.Equal(d.transform.position.Y + 5f, burst.transform.position.Y, 3);
        Assert.Equal(Quaternion.Identity, burst.transform.rotation);

        // frames later the skill is still 0, and the target stays hurtable: a touch is a hit, not a loss
        s.Ball.isTargetingEnemy = false;
        // Protection is recomputed as frames pass. With the requirement at 0 and the skill at 0
        // the target has to stay hurtable, which shows that the requirement itself was removed and
        // not just the flag.
        s.Step(5);
        Assert.False(d.health.invincible);
        // Moves the ball far behind, so the next contact comes from the footballer and not from
        // the ball.
        s.Ball.transform.position = new Vector3(0f, 0f, -30f);
        RunInto(s, d);
        Assert.True(s.Level.gameStart);
        Assert.True(d.health.isDead);
        Assert.Equal(["PlayerHit"], s.Events);
    }

    [Fact]
    public void A_ball_contact_while_the_ball_is_not_aimed_at_opponents_does_nothing()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 80f, z: 3f);
        using OpponentScene _ = s;
        s.Start();
        // Same contact as in the test above, but without setting the aiming flag, so the flag is
        // what separates the two outcomes.
        BallInto(s, d);
        Assert.Equal(80f, d.GetComponent<RequireSkill>()!.requiredSkillPoints);
        Assert.Equal(1f, d.health!.currentHealth);
        Assert.Empty(s.Haptics.Played);
    }

    [Fact]
    public void A_double_tap_shot_in_flight_knocks_a_defender_over_when_the_ball_s_pick_up_shell_reaches_it_first()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 80f, z: 20f);
        using OpponentScene _ = s;
        s.Start();
        s.Score.shootPoints = 5f;
        s.Wait(0.5f);
        // Two taps on the same spot, four frames apart, are read as a double tap and send the ball
        // off at opponents.
        s.Host.Input.Tap(new Vector2(270f, 480f)).Wait(4).Tap(new Vector2(270f, 480f));
        Assert.True(s.StepUntil(() => d.health!.isDead, 60));
        Assert.True(s.Ball.isTargetingEnemy);
        // The skill is 0 against a requirement of 80, so a requirement of 0 at the end shows that
        // the ball's own contact opened the way.
        Assert.Equal(0f, d.GetComponent<RequireSkill>()!.requiredSkillPoints);
    }

    private static int CountBursts()
    {
        // Bursts are recognised by their object name, so renaming the effect would break the
        // counts.
        int n = 0;
        foreach (Transform t in EngineObject.FindObjectsOfType<Transform>()) if (t.name == "Ball hit stars") n++;
        return n;
    }

    /// <summary>Drops the free ball onto the target's chest.</summary>
    private static void BallInto(OpponentScene s, SelfDamageOnTouch d)
    {
        // Without a target to follow, the ball stays where it is put instead of being pulled back.
        // It is placed one unit up and slightly short of the target, moving towards it, and three
        // frames are enough for the contact.
        s.Ball.follow!.target = null;
        s.Ball.transform.position = d.transform.position + new Vector3(0f, 1f, -0.2f);
        if (s.Ball.ballRB is not null) s.Ball.ballRB.velocity = new Vector3(0f, 0f, 5f);
        s.Step(3);
    }

    /// <summary>
    /// The cases fit whole steps of 25 points, rounded down: 74 still reads 2, 75 reads 3, and 10
    /// reads 0 although it is a real requirement.
    /// </summary>
    [Theory]
    [InlineData(10f, "0")]
    [InlineData(25f, "1")]
    [InlineData(74f, "2")]
    [InlineData(75f, "3")]
    [InlineData(100f, "4")]
    public void The_label_shows_the_required_skill_level(float points, string text)
    {
        // Checks the text function alone first, so a failure there can be told from a label that
        // was not filled in.
        Assert.Equal(text, RequireSkill.LevelText(points));
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: points, z: 20f);
        using OpponentScene _ = s;
        RequireSkillContainer label = d.GetComponent<RequireSkill>()!.containerInstance!;
        Assert.Equal(text, label.skillText!.text);
        Assert.Same(d.transform, label.target);
    }

    [Fact]
    public void The_label_follows_its_target_and_hides_when_it_dies()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 30f, z: 20f);
        using OpponentScene _ = s;
        RequireSkillContainer label = d.GetComponent<RequireSkill>()!.containerInstance!;
        // Moves and turns the target together: the label must take over the position but keep its
        // own rotation, or its text would turn with the defender.
        d.transform.position = new Vector3(2f, 0f, 25f);
        d.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        s.Step();
        Assert.Equal(d.transform.position, label.transform.position);
        Assert.Equal(Quaternion.Identity, label.transform.rotation);
        // the label draws on a canvas that faces the camera, above the defender
        Assert.Equal(Zandoria.Engine.UI.RenderMode.WorldSpace, label.GetComponentInChildren<Zandoria.Engine.UI.Canvas>()!.renderMode);
        d.health!.Kill();
        // Read without stepping a frame, so the label has to be hidden by the death itself.
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void A_target_shot_dead_by_the_ball_hides_its_label_too()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 30f, z: 3f);
        using OpponentScene _ = s;
        // Fetched while the target is alive, so the test holds the label whatever the death does
        // to it.
        RequireSkillContainer label = d.GetComponent<RequireSkill>()!.containerInstance!;
        s.Start();
        s.Ball.isTargetingEnemy = true;
        BallInto(s, d);
        Assert.True(d.health!.isDead);
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_requirement_there_is_no_label_and_the_target_is_never_protected()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(z: 20f);
        using OpponentScene _ = s;
        RequireSkill require = d.gameObject.AddComponent<RequireSkill>();
        // The label template is supplied, so the missing label below comes from there being no
        // requirement and not from having nothing to copy.
        require.containerTemplate = OpponentContent.SkillLabel;
        s.Step(3);
        Assert.Null(require.containerInstance);
        Assert.False(d.health!.invincible);
        Assert.Empty(EngineObject.FindObjectsOfType<RequireSkillContainer>());
    }

    [Fact]
    public void Protection_switches_with_the_skill_points_every_frame_before_the_run_too()
    {
        (OpponentScene s, SelfDamageOnTouch d) = Ahead(requiredSkill: 30f, z: 20f);
        using OpponentScene _ = s;
        Assert.True(d.health!.invincible);
        // Exactly the required 30 points lift the protection, and 29 bring it back a frame later,
        // so it follows the current points in both directions. The run is not started in this
        // test.
        s.Score.skillPoint = 30f;
        s.Step();
        Assert.False(d.health.invincible);
        s.Score.skillPoint = 29f;
        s.Step();
        Assert.True(d.health.invincible);
    }
}
