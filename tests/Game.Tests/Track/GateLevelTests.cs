/*
 * Plays whole levels through GameSession, from the opening tap on, and checks what gates do to the
 * coins, the footballer and the run. The first test steers him by warping his agent sideways with
 * SteerTo, finds gates by their place with GateNear, and advances with StepUntil until a gate's or
 * the player's state shows the event. The second flips the balance between frames so that gates
 * recolour, and measures the bytes allocated on this thread. Gate positions are worked out from
 * the track parts' z, so the session has to run before they are read.
 */
using System.Numerics;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Platform;
using Zandoria.Game.Level;
using Zandoria.Game.Track;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Track;

public class GateLevelTests(ITestOutputHelper output)
{
    /// <summary>Moves the footballer across the pitch to <paramref name="x"/>, as a drag would, keeping where he is along it.</summary>
    private static void SteerTo(GameSession s, float x)
    {
        var p = s.Level.player!;
        Vector3 at = p.transform.position;
        p.GetComponent<NavMeshAgent>()!.Warp(new Vector3(x, at.Y, at.Z));
    }

    /// <summary>
    /// Returns the first gate within 0.6 across and 1 along of the point, and fails the test when
    /// none is there. The 0.6 keeps the two sides of a pair apart: a search at x = -2.5 accepts
    /// -3.1 to -1.9, far from its neighbour at 2.5.
    /// </summary>
    private static Gate GateNear(float x, float z)
    {
        foreach (Gate g in EngineObject.FindObjectsOfType<Gate>())
        {
            Vector3 p = g.transform.position;
            if (MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 1f) return g;
        }
        throw new Xunit.Sdk.XunitException($"no gate at ({x}, {z})");
    }

    [Fact]
    public void Level_one_scripted_one_gate_bought_one_refused_with_a_bounce_and_a_pair_in_kill_mode_loses_the_run()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 7);
        // coins saved from before: the price of the first gate and no more
        s.Currency.Currency.InGame = GateLayouts.FirstPrice;
        var charges = new List<long>();
        // Keeps only in-game subtractions, so the list is the record of gates paid for. It must
        // still hold one entry after the refusal and after the loss.
        Action<CurrencyEvent> onCurrency = e => { if (e.currencyType == CurrencyType.InGame && e.currencyMethod == CurrencyMethods.Sub) charges.Add(e.currency); };
        EventBroadcaster.StartListening(onCurrency);
        try
        {
            s.Tap(2, s.ScreenCentre);
            s.StepSeconds(2.5f);
            // The segments' z is read after the opening seconds, and the gates below are looked up
            // at fixed distances from it, 15 and 40 into the first segment.
            float seg1 = s.Track.currentParts[0].transform.position.Z, seg3 = s.Track.currentParts[2].transform.position.Z;
            Gate first = GateNear(GateLayouts.FirstX, seg1 + 15f);
            Gate dear = GateNear(GateLayouts.TooDearX, seg1 + 40f);
            Assert.Equal(GateLayouts.FirstPrice, first.gateCost);
            Assert.Equal(GateLayouts.TooDearPrice, dear.gateCost);

            // On the left, through the first gate.
            Assert.True(s.StepUntil(() => s.FootballerPosition.Z > seg1 + 2f, 60 * 40), "reached the first segment");
            SteerTo(s, GateLayouts.FirstX);
            Assert.True(s.StepUntil(() => first.hasPassed, 60 * 5), $"bought the first gate (at {s.FootballerPosition})");
            Assert.Equal([GateLayouts.FirstPrice], charges);

            // Past the barrier, to the right and into the dear one: thrown back, the run goes on.
            Assert.True(s.StepUntil(() => s.FootballerPosition.Z > seg1 + 26f, 60 * 5));
            SteerTo(s, GateLayouts.TooDearX);
            Assert.True(s.StepUntil(() => dear.stopTextColorChange, 60 * 5), $"reached the dear gate (at {s.FootballerPosition})");
            // The refusal shows first as stopTextColorChange. His z at that moment is the mark,
            // and once stop clears he must be more than 4 units behind it.
            float touched = s.FootballerPosition.Z;
            Assert.True(s.StepUntil(() => !s.Level.player!.stop, 60 * 3));
            Assert.True(s.FootballerPosition.Z < touched - 4f, $"bounced back from {touched} to {s.FootballerPosition.Z}");
            Assert.False(dear.hasPassed);
            Assert.True(s.Level.gameStart);
            Assert.Single(charges);

            // Back to the middle with too few coins for either gate of the pair ahead.
            SteerTo(s, 0f);
            // Stops about 10 units short of the pair, which stands 15 into the third segment, so
            // prices and kill mode are checked before he touches it. Dying early also ends the
            // wait, rather than running out its 20 seconds.
            Assert.True(s.StepUntil(() => s.FootballerPosition.Z > seg3 + 5f || s.Level.player!.isDead, 60 * 20));
            Gate left = GateNear(-2.5f, seg3 + 15f), right = GateNear(2.5f, seg3 + 15f);
            Assert.True(s.Currency.Currency.InGame < Math.Min(left.gateCost, right.gateCost), $"balance {s.Currency.Currency.InGame}");
            Assert.True(left.activateKillMode && right.activateKillMode);
            Assert.True(s.StepUntil(() => s.Level.player!.isDead, 60 * 5), $"lost at the pair (at {s.FootballerPosition})");
            // He runs down the middle between the two, so either gate may be the one that refuses
            // him.
            Assert.True(left.stopTextColorChange || right.stopTextColorChange);
            Assert.Single(charges);
            output.WriteLine($"lost at {s.FootballerPosition} with {s.Currency.Currency.InGame} coins before a pair of {left.gateCost} and {right.gateCost}");
        }
        finally
        {
            // The broadcaster is reached statically, so the same delegate is taken off even when
            // an assertion throws.
            EventBroadcaster.StopListening(onCurrency);
        }
    }

    [Fact]
    public void A_level_72_track_of_gates_recolouring_every_frame_allocates_nothing()
    {
        using GameSession s = GameSession.Start(level: 72, seed: 7);
        s.Step(2);
        s.Tap(s.Frame, s.ScreenCentre);
        s.Step(300);
        Assert.True(EngineObject.FindObjectsOfType<Gate>().Length >= 20);
        // the balance counters on the screens print each change; the gates are what is measured
        foreach (ShowCurrency counter in EngineObject.FindObjectsOfType<ShowCurrency>()) counter.enabled = false;
        bool rich = false;
        // Each call crosses the line between affordable and not: 100000, then 0, then 100000
        // again. Two equal balances in a row would leave a priced gate with nothing to recolour.
        void Swing() { rich = !rich; s.Currency.Currency.InGame = rich ? 100000 : 0; s.Step(); }
        // Twenty unmeasured swings let first-time work happen before the count. Being even, they
        // leave rich false, so the measured sixty are thirty of each balance.
        for (int i = 0; i < 20; i++) Swing();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Swing();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
