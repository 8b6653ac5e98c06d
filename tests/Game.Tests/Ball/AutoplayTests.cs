using System.Diagnostics;
using Zandoria.Content.Autoplay;
using System.Numerics;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Game.Level;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Ball;

public class AutoplayTests(ITestOutputHelper output)
{
    /// <summary>`--autoplay` without `--levels` plays on without end: the bot must start, not size its results for every level it may ever play.</summary>
    [Fact]
    public void A_bot_with_no_end_to_its_levels_starts_and_plays()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, int.MaxValue, static _ => { });
        s.Step(120);
        Assert.Equal(int.MaxValue, bot.levelsToPlay);
        Assert.False(s.Runtime.QuitRequested);
    }

    [Fact]
    public void The_bot_plays_three_levels_through_the_input_alone_and_quits()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        // Level 1 dressed: a deadly barrier in the middle, coins off to the right after it.
        Transform first = s.Track.currentParts[0].transform;
        TrackPieces.Obstacle(first, new Vector3(0f, 0f, 5f), instaKill: true, diffecltyObstacle: false);
        TrackPieces.CoinRow(first, new Vector3(3f, 0f, 15f), 6, 3f);
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, 3, lines.Add);
        var clock = Stopwatch.StartNew();
        Assert.True(s.Host.StepUntil(() => s.Runtime.QuitRequested, 60 * 60 * 8), string.Join("\n", lines));
        clock.Stop();
        foreach (string l in lines) output.WriteLine(l);
        output.WriteLine($"{clock.ElapsedMilliseconds} ms for {bot.Results.Count} levels");

        Assert.Equal(3, bot.Results.Count);
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("autoplay: 3 levels", lines[^1], StringComparison.Ordinal);
        // Level 1 is a straight run: the bot must win it, and a win moves on to level 2.
        Assert.True(bot.Results[0].won, lines[0]);
        Assert.Equal(1, bot.Results[0].level);
        Assert.True(bot.Results[0].multiplier >= 1f);
        Assert.True(bot.Results[0].coins >= 4, "steered to the coins: " + lines[0]);
        Assert.Equal(2, bot.Results[1].level);
    }

    [Fact]
    public void With_the_game_screens_the_bot_moves_on_through_their_claim_button()
    {
        using var f = new Zandoria.Game.Tests.Screens.ScreensFixture(level: 1, seed: 5);
        // Coins, ball targets, shots and the claim all pay through currency events.
        var added = new List<long>();
        Action<CurrencyEvent> onCurrency = e =>
        {
            if (e.currencyType == CurrencyType.Coins && e.currencyMethod == CurrencyMethods.Add) added.Add(e.currency);
        };
        Zandoria.Engine.Platform.EventBroadcaster.StartListening(onCurrency);
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(f.Rt, f.Host.Input, 2, lines.Add);
        var clock = Stopwatch.StartNew();
        Assert.True(f.Host.StepUntil(() => f.Rt.QuitRequested, 60 * 60 * 6), string.Join("\n", lines));
        output.WriteLine($"{clock.ElapsedMilliseconds} ms for {bot.Results.Count} levels");
        foreach (string l in lines) output.WriteLine(l);
        Assert.True(bot.Results[0].won, lines[0]);
        Assert.Equal(2, bot.Results[1].level);
        Zandoria.Engine.Platform.EventBroadcaster.StopListening(onCurrency);
        // Both claims paid their payouts into the balance (the last level is claimed too before the
        // bot quits; the bot never pays anything itself); the rest came from the track: coins, and
        // the ball hitting targets.
        Assert.Contains(bot.Results[0].payout, added);
        Assert.Contains(bot.Results[1].payout, added);
        Assert.Equal(added.Sum(), f.Balance.coins);
        Assert.True(f.Balance.coins >= bot.Results[0].payout + bot.Results[1].coins + bot.Results[1].payout);
    }
}
