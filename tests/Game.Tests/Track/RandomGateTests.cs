/*
 * Tests how a RandomGate fills its two slots from a pool of gate templates and how the two gates
 * then affect each other. Pair builds the object under test; a test either waits out the
 * one-second delay or calls ShowGate to draw at once. Tests that depend on chance repeat the draw
 * over a range of seeds and finally check that every expected outcome occurred. Those about kill
 * mode set the balance through GateTests.Scene and compare it with the prices of the templates.
 */
using System.Numerics;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Ball;
using Zandoria.Game.Track;

namespace Zandoria.Game.Tests.Track;

/// <summary>Random gate pairs: the draw, the colours by slot and kill mode.</summary>
public class RandomGateTests
{
    /// <summary>
    /// Places the slots 2.5 units to either side of an anchor at z = 10. The gates do not exist yet
    /// when this returns: gate1 and gate2 stay null until the draw.
    /// </summary>
    private static RandomGate Pair(params Prefab[] pool)
    {
        GameObject anchor = new("Slot");
        anchor.transform.position = new Vector3(0, 0, 10);
        GameObject pairObject = GateSlots.RandomPair(anchor.transform, -2.5f, 2.5f, pool);
        return pairObject.GetComponent<RandomGate>()!;
    }

    /// <summary>
    /// Makes templates that differ in name and cost only, since the name is what the draw uses to
    /// tell them apart.
    /// </summary>
    private static Prefab<Gate> Named(string name, long cost) => new(name, root => GateTemplates.SkillGateBody(root, cost, 10, GateTemplates.PairWidth));

    [Fact]
    public void The_slots_stay_empty_for_the_first_second_then_hold_two_gates()
    {
        using BallScene s = GateTests.Scene(0);
        RandomGate pair = Pair(GateTemplates.Skill(5, 10), GateTemplates.Skill(10, 15));
        // The two waits enclose the delay closely: nothing at 0.95 seconds, both gates at 1.05.
        s.Wait(0.95f);
        Assert.Null(pair.left!.GetComponentInChildren<Gate>());
        Assert.Null(pair.right!.GetComponentInChildren<Gate>());
        Assert.Null(pair.gate1);
        s.Wait(0.1f);
        Assert.NotNull(pair.left.GetComponentInChildren<Gate>());
        Assert.NotNull(pair.right.GetComponentInChildren<Gate>());
        // The gate sits exactly on its slot, so the slot alone decides where it stands.
        Assert.Equal(Vector3.Zero, pair.gate1!.transform.localPosition);
    }

    /// <summary>
    /// With A, A and B in the pool, drawing either A first must rule out the other one too, which
    /// leaves B. Comparing templates instead of names would allow A beside A.
    /// </summary>
    [Fact]
    public void The_second_draw_skips_every_template_with_the_first_ones_name()
    {
        var seen = new HashSet<(string, string)>();
        for (int seed = 1; seed <= 24; seed++)
        {
            using var s = new BallScene(seed: seed);
            RandomGate pair = Pair(Named("A", 5), Named("A", 6), Named("B", 7));
            pair.ShowGate();
            string first = pair.gate1!.name, second = pair.gate2!.name;
            Assert.NotEqual(first, second);
            if (first == "A") Assert.Equal("B", second);
            // The draw removes the used name from the pair's own randomGates list, so the list is
            // no longer the full pool afterwards.
            Assert.DoesNotContain(pair.randomGates, p => p.name == first);
            seen.Add((first, second));
        }
        // Both orders have to turn up within the 24 seeds, which proves that the first draw is not
        // fixed.
        Assert.Equal(new HashSet<(string, string)> { ("A", "B"), ("B", "A") }, seen);
    }

    /// <summary>
    /// Colours follow the slot and not the order of the draw, so the gates are looked up through
    /// left and right instead of gate1 and gate2.
    /// </summary>
    [Fact]
    public void The_left_gate_is_blue_and_the_right_yellow_whichever_slot_was_drawn_first()
    {
        var firstSlots = new HashSet<string>();
        for (int seed = 1; seed <= 16; seed++)
        {
            using var s = new BallScene(seed: seed);
            RandomGate pair = Pair(GateTemplates.Skill(5, 10), GateTemplates.Skin(8));
            pair.ShowGate();
            firstSlots.Add(pair.gate1!.transform.parent!.name);
            Gate left = pair.left!.GetComponentInChildren<Gate>()!, right = pair.right!.GetComponentInChildren<Gate>()!;
            Assert.Same(pair.blueMaterial, left.gateMat!.sharedMaterial);
            Assert.Same(pair.blueWall, left.gateWall!.sprite);
            Assert.Equal(pair.blueColor, left.outline!.effectColor);
            Assert.Equal(pair.blueColor, left.outlineCoin!.effectColor);
            Assert.Equal(pair.blueColor, left.shadow!.effectColor);
            Assert.Same(pair.yellowMaterial, right.gateMat!.sharedMaterial);
            Assert.Same(pair.yellowWall, right.gateWall!.sprite);
            Assert.Equal(pair.yellowColor, right.outline!.effectColor);
        }
        // The check above means something only if the first gate landed on each side at least once
        // during the 16 seeds.
        Assert.Equal(new HashSet<string> { "Left", "Right" }, firstSlots);
    }

    /// <summary>
    /// The prices are 5 and 10. A balance of 4 buys neither, so both gates kill; 5 buys one, and
    /// that is enough to take both out of kill mode.
    /// </summary>
    [Theory]
    [InlineData(4L, true)]    // below both prices
    [InlineData(5L, false)]   // one affordable
    [InlineData(10L, false)]  // both
    public void Both_gates_are_in_kill_mode_only_while_neither_can_be_afforded(long balance, bool kill)
    {
        using BallScene s = GateTests.Scene(balance);
        RandomGate pair = Pair(GateTemplates.Skill(5, 10), GateTemplates.Skill(10, 15));
        s.Wait(1.1f);
        Assert.Equal(kill, pair.gate1!.activateKillMode);
        Assert.Equal(kill, pair.gate2!.activateKillMode);

        var dead = new List<string>();
        EventPool.OptIn("PlayerDead", () => dead.Add("dead"));
        // At balance 5 the left gate may be the one costing 10. Touching it must still not kill,
        // because the other gate was affordable.
        s.Player.transform.position = (balance < 5 ? pair.gate2 : pair.left!.GetComponentInChildren<Gate>()!).transform.position;
        s.Step(3);
        Assert.Equal(kill ? 1 : 0, dead.Count);
    }

    [Fact]
    public void Templates_of_one_name_place_the_first_gate_alone_and_say_so_once()
    {
        using BallScene s = GateTests.Scene(0);
        RandomGate pair = Pair(Named("A", 5), Named("A", 6));
        // The name is set before the draw because the logged message quotes it.
        pair.name = "Pair under test";
        pair.ShowGate();
        // Further steps would bring out a message that is repeated on every step.
        s.Step(3);
        Assert.NotNull(pair.gate1);
        Assert.Null(pair.gate2);
        Assert.Single(s.F.Log.Messages, m => m.Contains("Pair under test") && m.Contains("fewer than two different names"));
        // alone, it is no pair to be trapped in
        Assert.False(pair.gate1!.activateKillMode);
    }

    /// <summary>
    /// Kill mode is not settled once at the draw: it is true first, then drops within two steps of
    /// the other gate being destroyed, although the balance is still 0.
    /// </summary>
    [Fact]
    public void A_gate_gone_with_its_segment_leaves_the_other_out_of_kill_mode()
    {
        using BallScene s = GateTests.Scene(0);
        RandomGate pair = Pair(GateTemplates.Skill(5, 10), GateTemplates.Skill(10, 15));
        s.Wait(1.1f);
        Assert.True(pair.gate1!.activateKillMode);
        EngineObject.Destroy(pair.gate2!.gameObject);
        s.Step(2);
        Assert.False(pair.gate1.activateKillMode);
    }
}
