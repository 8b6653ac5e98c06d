/*
 * Checks how a Health takes damage, dies, drops items and revives, and how a SkillTemplate on the
 * same object follows it. xUnit makes a new HealthTests for each test, so each gets its own
 * fixture, recording audio backend and SoundManager; the tests share just the three read-only
 * clips. Character builds the usual subject and logs the Health's events in a list, while its
 * Dummy logs the calls that reach the skill side. The tests act on the Health directly and then
 * run frames, because the delayed removal and the recorded sounds come as frames pass.
 */
using System.Numerics;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

/// <summary>A character that logs the notices it gets through the base.</summary>
public sealed class Dummy : SkillTemplate
{
    public readonly List<string> seen = new();
    public int early, process, fixedSteps;
    /// <summary>
    /// The base call comes first, so the character's own handling of the notice still runs. Nothing
    /// in this class sets the isDead that the tests read from it.
    /// </summary>
    public override void OnDeath(Health health) { base.OnDeath(health); seen.Add("death"); }
    public override void OnRevive(Health health) { base.OnRevive(health); seen.Add("revive"); }
    /// <summary>
    /// The three steps only count, so a counter tells how often the base let that step run.
    /// </summary>
    public override void EarlyProcessAbility() => early++;
    public override void ProcessAbility() => process++;
    public override void FixedProcessAbility() => fixedSteps++;
}

public sealed class HealthTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly RecordingAudioBackend _audio = new();
    private static readonly AudioClip Ouch = new("ouch", new float[441], 44100);
    private static readonly AudioClip Gone = new("gone", new float[441], 44100);
    private static readonly AudioClip Back = new("back", new float[441], 44100);

    public HealthTests()
    {
        _f.Rt.AddSystem(new AudioSystem(_audio));
        var go = new GameObject("SoundManager");
        SoundManager sm = go.AddComponent<SoundManager>();
        // No scene wires this field here, so the source is made and assigned by hand.
        sm.SFXSource = GameObject.Create("SFX", default, go.transform).AddComponent<AudioSource>();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Deaths_in_play_start_without_allocating_and_each_object_goes_after_its_delay()
    {
        var healths = new List<Health>();
        for (int i = 0; i < 6; i++)
        {
            Health h = new GameObject("Target " + i).AddComponent<Health>();
            h.health = 1f;
            h.timeBeforeDestroy = 0.5f;
            healths.Add(h);
        }
        // Gives the new components a frame first, so that their start-up is not measured as part
        // of a death.
        _f.Frames(1);
        var bytes = new List<long>();
        for (int i = 0; i < healths.Count; i++)
        {
            // Only Kill is measured, not the frames after it. The difference is worked out before
            // bytes.Add runs, so growth of the list falls outside it as well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            healths[i].Kill();
            // the first death runs each step once
            if (i > 0) bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // At 60 frames a second the delay of 0.5 s is 30 frames: he is still there after 29
            // and gone after 31. The frame of slack on each side keeps rounding of the summed time
            // from deciding the result.
            _f.Frames(29);
            Assert.True(healths[i].gameObject.activeSelf);
            _f.Frames(2);
            Assert.False(healths[i].gameObject.activeSelf);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the deaths: " + string.Join(", ", bytes));
    }

    /// <summary>
    /// Names of the clips that reached the backend, in the order played. Run a frame before reading
    /// it, as the tests do.
    /// </summary>
    private List<string> Sounds => _audio.Plays.Select(p => p.Clip).ToList();

    private static (Health h, Dummy d, List<string> order) Character(float max = 1f, GameObject? parent = null)
    {
        var go = new GameObject("character");
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        Health h = go.AddComponent<Health>();
        // The maximum and the current points are both set, so a test can deal damage before any
        // frame has run.
        h.health = max;
        h.currentHealth = max;
        h.damgeSFX = Ouch;
        h.deathSFX = Gone;
        h.reviveSFX = Back;
        h.damageFX = go.AddComponent<ParticleSystem>();
        Dummy d = go.AddComponent<Dummy>();
        var order = new List<string>();
        h.GotDamaged += _ => order.Add("damaged");
        h.GotKilled += _ => order.Add("killed");
        h.GotRevived += _ => order.Add("revived");
        return (h, d, order);
    }

    [Fact]
    public void One_damage_at_the_default_maximum_kills_with_notices_in_order_and_a_second_is_refused()
    {
        var (h, d, order) = Character();
        // 1 - 1 leaves 0, which counts as dead. The damage is announced before the kill, and both
        // notices come within this call, with no frame in between.
        Assert.True(h.Damage(1));
        Assert.Equal(0f, h.currentHealth);
        Assert.True(h.isDead);
        Assert.True(d.isDead);
        Assert.True(h.damageFX!.isPlaying);
        Assert.Equal(["damaged", "killed"], order);
        Assert.Equal(["death"], d.seen);

        // A refused hit returns false and raises no notice, so listeners hear of one death once.
        Assert.False(h.Damage(1));
        Assert.Equal(["damaged", "killed"], order);
        _f.Frames(1);
        Assert.DoesNotContain("ouch", Sounds); // no damage sound on the killing blow
    }

    /// <summary>
    /// Worked through: 5 - 2 = 3; 5 + 3 = 8 is cut back to 5; 5 - 4.5 = 0.5 is above 0, so he
    /// lives. The negative amount still goes through as damage, with its notice and sound.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 3f)]    // ordinary damage
    [InlineData(5f, -3f, 5f)]   // negative damage heals, up to the maximum
    [InlineData(5f, 4.5f, 0.5f)]
    public void Damage_that_leaves_him_alive_changes_the_hit_points_and_plays_the_damage_sound(float max, float damage, float left)
    {
        var (h, _, order) = Character(max);
        Assert.True(h.Damage(damage));
        Assert.Equal(left, h.currentHealth);
        Assert.False(h.isDead);
        Assert.Equal(["damaged"], order);
        _f.Frames(1);
        Assert.Equal(["ouch"], Sounds);
    }

    [Fact]
    public void Invincibility_refuses_damage_for_its_time_and_shows_its_effect()
    {
        var (h, _, _) = Character(3f);
        var shield = new GameObject("shield");
        shield.SetActive(false);
        h.invincibleEffect = shield;
        // The coroutine runs up to its first wait inside this call, so the shield is up before any
        // frame passes.
        h.StartCoroutine(h.Invincible(0.5f));
        Assert.True(shield.activeSelf);
        Assert.False(h.Damage(1));
        // 33 frames are 0.55 s, just past the 0.5 s asked for.
        _f.Frames(33);
        Assert.False(h.invincible);
        Assert.False(shield.activeSelf);
        Assert.True(h.Damage(1));
        // 3 - 1 = 2: the hit refused earlier took nothing.
        Assert.Equal(2f, h.currentHealth);
    }

    [Fact]
    public void Death_waits_then_removes_the_object_spawns_its_effect_and_drops_where_it_died()
    {
        var (h, _, _) = Character();
        h.timeBeforeDestroy = 0.5f;
        h.transform.position = new Vector3(3, 0, 7);
        var barParent = new GameObject("bar");
        h.healthBar = UiElements.Create<Image>("fill", barParent.transform);
        h.deathFX = new Prefab("puff", _ => { });
        // With no position given, the item appears where he died plus the default offset of one
        // unit up: (3, 0, 7) becomes (3, 1, 7).
        h.dropItems.Add(new DropItem { item = new Prefab("coin", _ => { }) });
        // A position of its own replaces the place of death, and the zero offset leaves it
        // unchanged.
        h.dropItems.Add(new DropItem { item = new Prefab("fixed", _ => { }), instiatePos = new Vector3(0, 0, 50), offset = Vector3.Zero });
        // A chance below 0 holds the item back even though the death runs in full.
        h.dropItems.Add(new DropItem { item = new Prefab("never", _ => { }), dropChance = -1f });

        h.Kill();
        _f.Frames(29);
        Assert.True(h.gameObject.activeSelf);
        Assert.Null(GameObject.Find("puff"));
        _f.Frames(2);
        Assert.False(h.gameObject.activeSelf);
        // The bar's parent is switched off, not just the fill, so the whole bar disappears with
        // him.
        Assert.False(barParent.activeSelf);
        Assert.Equal(new Vector3(3, 0, 7), GameObject.Find("puff")!.transform.position);
        Assert.Equal(new Vector3(3, 1, 7), GameObject.Find("coin")!.transform.position);
        Assert.Equal(new Vector3(0, 0, 50), GameObject.Find("fixed")!.transform.position);
        Assert.Null(GameObject.Find("never"));
        Assert.Contains("gone", Sounds);
    }

    [Fact]
    public void Kill_on_an_inactive_object_marks_and_notifies_but_removes_and_drops_nothing()
    {
        var (h, d, order) = Character();
        h.dropItems.Add(new DropItem { item = new Prefab("coin", _ => { }) });
        // He is inactive before the kill, so the marks and notices still happen at once but the
        // delayed part of the death, with its drops, does not.
        h.gameObject.SetActive(false);
        h.Kill();
        _f.Frames(5);
        Assert.True(h.isDead);
        Assert.True(d.isDead);
        Assert.Equal(["killed"], order);
        Assert.Null(GameObject.Find("coin"));
        // IsAlive tells whether the object has been destroyed, not whether it has hit points, so
        // it can be true together with isDead.
        Assert.True(h.IsAlive());
    }

    [Fact]
    public void Revive_after_the_death_sequence_restores_the_object_but_not_a_removed_parent()
    {
        var parent = new GameObject("carrier");
        var (h, d, order) = Character(4f, parent);
        // Makes the death switch off the carrier as well as the character.
        h.hasParent = true;
        h.Damage(4);
        _f.Frames(2);
        Assert.False(parent.activeSelf);

        // Set by hand to show that Revive clears it.
        h.invincible = true;
        h.Revive();
        Assert.False(h.isDead);
        Assert.False(d.isDead);
        Assert.False(h.invincible);
        Assert.Equal(4f, h.currentHealth);
        Assert.True(h.gameObject.activeSelf);
        // He is active himself but still sits under an inactive parent, so whoever revives him
        // must also bring the carrier back.
        Assert.False(parent.activeSelf);
        Assert.Equal(["damaged", "killed", "revived"], order);
        Assert.Equal(["death", "revive"], d.seen);
    }

    [Fact]
    public void Full_destroy_removes_the_object_at_the_end_of_the_frame()
    {
        var (h, _, _) = Character();
        h.fullDestroyOnKill = true;
        h.Kill();
        _f.Frames(1);
        Assert.False(h.IsAlive());
    }

    [Fact]
    public void The_bar_and_text_show_the_hit_points()
    {
        var (h, _, _) = Character(5f);
        h.healthBar = UiElements.Create<Image>("fill", null);
        h.healthText = UiElements.Create<Text>("text", null);
        h.Damage(2.5f);
        _f.Frames(1);
        // 2.5 of 5 points fill half the bar.
        Assert.Equal(0.5f, h.healthBar.fillAmount);
        Assert.Equal("2.5/5", h.healthText.text);
        // 2.5 + 10 would be 12.5, but healing stops at the maximum of 5.
        h.Heal(10);
        _f.Frames(1);
        Assert.Equal("5/5", h.healthText.text);
    }

    [Fact]
    public void The_base_runs_its_steps_only_while_alive_permitted_and_the_main_ones_once_the_run_is_on()
    {
        var (h, d, _) = Character();
        var level = new GameObject("level").AddComponent<LevelManager>();
        _f.Frames(3);
        // The early step runs even before the run is on; the main and fixed steps wait for
        // gameStart.
        Assert.Equal(3, d.early);
        Assert.Equal(0, d.process);
        Assert.Equal(0, d.fixedSteps);

        level.gameStart = true;
        _f.Frames(3);
        Assert.Equal(6, d.early);
        Assert.Equal(3, d.process);
        // Fixed steps need not match frames one to one, so the test asks only that some ran.
        Assert.True(d.fixedSteps > 0);

        d.apilityPermitted = false;
        _f.Frames(2);
        Assert.Equal(6, d.early);
        // Permission is given back before the kill, so that it cannot be what holds the counters
        // still afterwards.
        d.apilityPermitted = true;
        h.Kill();
        _f.Frames(2);
        Assert.Equal(6, d.early);
        Assert.Equal(3, d.process);
    }
}
