using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Level;

/// <summary>
/// Objects made with the scene wait switched off and wake in play: a segment's gates a second
/// after it starts, the followers when the skill rises. Their first-frame steps run in a steady
/// frame, so what they need (a gate's own material and price label, a follower's listeners and
/// the bus's room for them) is made with the scene, and those steps allocate nothing.
/// </summary>
// run alone: the systems' charges take in the physics library's step, whose process-wide tables
// grow when worlds step on other threads at the same moment
[Collection(ProbeCollection.Name)]
public class WakeInPlayAllocationTests
{
    /// <summary>Notes the thread's allocated bytes at its first-frame step.</summary>
    private sealed class StartMark : ScriptBehaviour
    {
        public long at = -1;

        protected override void Start() => at = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// The bytes the first-frame steps of what <paramref name="wake"/> switches on allocate: the
    /// steps run in the order things were switched on, so two marks, one switched on before and
    /// one after, bracket them.
    /// </summary>
    private static long StartBytes(GameSession s, Action wake)
    {
        StartMark before = new GameObject("Mark before").AddComponent<StartMark>();
        wake();
        StartMark after = new GameObject("Mark after").AddComponent<StartMark>();
        s.Step();
        Assert.True(before.at >= 0 && after.at >= 0, "both marks started");
        return after.at - before.at;
    }

    /// <summary>The gates made with the scene that wait switched off: the segments' own and the copies their pairs keep for the draw.</summary>
    private static List<Gate> SleepingGates()
    {
        var sleeping = new List<Gate>();
        foreach (RoadPart part in EngineObject.FindObjectsOfType<RoadPart>())
            foreach (GameObject g in part.gates)
                if (g.IsAlive())
                    foreach (Gate gate in g.GetComponentsInChildren<Gate>(true))
                        if (!gate.gameObject.activeInHierarchy) sleeping.Add(gate);
        return sleeping;
    }

    /// <summary>Wakes a waiting gate where it stands, as its segment (or its pair's draw, which moves it into its slot) does.</summary>
    private static void Wake(Gate gate)
    {
        gate.transform.SetParent(null, true);
        gate.gameObject.SetActive(true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Gates_woken_in_play_start_without_allocating(int level)
    {
        using GameSession s = GameSession.Start(level: level, seed: 3);
        // the scene's first frame prepares the segments' gates; they wake a second later
        s.Step(2);
        List<Gate> sleeping = SleepingGates();
        Assert.True(sleeping.Count >= 6, $"{sleeping.Count} gates wait");
        // the first wake runs each step once (the runtime's own first-call work)
        StartBytes(s, () => Wake(sleeping[0]));
        var bytes = new List<long>();
        for (int i = 1; i < sleeping.Count; i++)
        {
            Gate gate = sleeping[i];
            bytes.Add(StartBytes(s, () => Wake(gate)));
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the gates' starts: " + string.Join(", ", bytes));
        // each shows its own price and recolours a material of its own
        var materials = new HashSet<Zandoria.Engine.Rendering.Material>();
        foreach (Gate gate in sleeping)
        {
            if (gate.costText is not null) Assert.Equal(Gate.PriceLabel(gate.gateCost), gate.costText.text);
            if (gate.modelRender?.sharedMaterial is { } m) Assert.True(materials.Add(m), gate.name + " shares its material");
        }
    }

    // a big level holds more animators, price labels and ticking gates than the engine's lists first
    // had room for: the segments' gates waking and the pairs' draws grew them in play (2.6 KB on level 70)
    [Fact]
    public void A_big_levels_segments_and_pairs_wake_without_growing_the_engine_lists()
    {
        using GameSession s = GameSession.Start(level: 70, seed: 3);
        s.Step(2);
        Assert.True(SleepingGates().Count >= 40, "a big level's gates wait");
        using var charges = new SiteCharges(typeof(RoadPart), typeof(RandomGate), typeof(Gate), typeof(Engine.Animation.AnimationSystem), typeof(Engine.Core.EngineSystem));
        // the segments wake their gates a second after the first frame, the pairs draw a second later
        for (int i = 0; i < 180; i++) charges.Step(() => s.Step());
        RandomGate[] pairs = EngineObject.FindObjectsOfType<RandomGate>();
        Assert.True(pairs.Length >= 4, $"{pairs.Length} pairs");
        Assert.All(pairs, p => Assert.NotNull(p.gate1));
        List<string> charged = charges.Charged();
        Assert.True(charged.Count == 0, string.Join("\n", charged));
    }

    [Theory]
    [InlineData("$5", 5, true)]
    [InlineData("$120", 120, true)]
    [InlineData("$0", 0, true)]
    [InlineData("$05", 5, false)]
    [InlineData("$5", 50, false)]
    [InlineData("$50", 5, false)]
    [InlineData("5", 5, false)]
    [InlineData("", 0, false)]
    public void A_label_is_read_as_the_price_it_shows(string text, long cost, bool shows)
    {
        Assert.Equal(shows, Gate.ShowsPrice(text, cost));
        Assert.Equal(shows, text == Gate.PriceLabel(cost));
    }

    [Fact]
    public void A_gate_repriced_after_the_build_shows_its_new_price_when_it_wakes()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Step(2);
        Gate gate = SleepingGates()[0];
        gate.gateCost += 7;
        Wake(gate);
        s.Step();
        Assert.Equal(Gate.PriceLabel(gate.gateCost), gate.costText!.text);
    }

    [Fact]
    public void Followers_woken_in_play_start_without_allocating()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Step(5);
        CrowdManager crowds = CrowdManager.Instance;
        // the first skill level's followers run each step once
        ScoreManager.Instance.skillPoint = 25f;
        StartBytes(s, crowds.CrowdCheck);
        Assert.Equal(2, crowds.currentCrowdAmount);
        var bytes = new List<long>();
        foreach (float skill in new[] { 50f, 75f, 100f })
        {
            ScoreManager.Instance.skillPoint = skill;
            bytes.Add(StartBytes(s, crowds.CrowdCheck));
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the followers' starts: " + string.Join(", ", bytes));
        Assert.Equal(CrowdManager.MaxFollowers, crowds.currentCrowdAmount);
    }
    [Fact]
    public void A_jump_of_the_footballer_and_his_followers_starts_without_allocating()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Tap(2, s.ScreenCentre);
        s.StepSeconds(2f);
        ScoreManager.Instance.skillPoint = 50f;
        CrowdManager.Instance.CrowdCheck();
        s.StepSeconds(1f);
        Zandoria.Game.Runner.Player player = s.Level.player!;
        var bytes = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(s.StepUntil(() => !player.isJumping && !player.stop, 60 * 5), "ready to jump");
            // he jumps ahead of where he runs, as a jump pad sends him
            System.Numerics.Vector3 to = player.transform.position + new System.Numerics.Vector3(0f, 0f, 6f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Jump(to, false, 0.8f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // the first jump runs each step once
            if (i > 0) bytes.Add(made);
            Assert.True(player.isJumping);
            s.StepSeconds(3f);
            Assert.False(player.isJumping);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the jumps' starts: " + string.Join(", ", bytes));
        foreach (Crowd c in EngineObject.FindObjectsOfType<Crowd>()) Assert.False(c.stop, "a follower runs on after the jump");
    }
    [Fact]
    public void The_balls_hit_bursts_are_kept_and_a_hit_makes_no_object()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        s.Step(3);
        Zandoria.Game.Ball.HitBursts bursts = Zandoria.Game.Ball.BallAdvanced.Instance.hitBursts;
        var at = new System.Numerics.Vector3(0f, 5f, 20f);
        // the first shows run each step once
        for (int i = 0; i < 2; i++) bursts.Show(at);
        s.StepSeconds(Zandoria.Game.Ball.HitBursts.ShowSeconds + 0.1f);
        Assert.Equal(0, bursts.Showing);
        int objects = s.Runtime.Objects.Count;
        var bytes = new List<long>();
        for (int i = 0; i < 6; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bursts.Show(at + new System.Numerics.Vector3(i, 0f, 0f));
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            s.Step();
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the hits: " + string.Join(", ", bytes));
        Assert.Equal(objects, s.Runtime.Objects.Count);
        // more hits than kept bursts: the oldest start over
        Assert.Equal(Zandoria.Game.Ball.HitBursts.Kept, bursts.Showing);
        s.StepSeconds(Zandoria.Game.Ball.HitBursts.ShowSeconds + 0.1f);
        Assert.Equal(0, bursts.Showing);
    }
}
