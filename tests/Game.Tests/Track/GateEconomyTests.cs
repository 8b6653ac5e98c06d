/*
 * Measures whether coins collected on the track cover the gates' prices by letting a bot play
 * whole sessions. Play runs one session to its end and returns a result per attempt, Table prints
 * these for a reader, and the test compares a bot that takes coins with one that leaves them. Both
 * use the same seed.
 */
using System.Globalization;
using System.Text;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Track;

/// <summary>The gates' prices against what the first ten levels pay, played by the bot taking the coins and by one leaving them.</summary>
public class GateEconomyTests(ITestOutputHelper output)
{
    private static List<AutoplayResult> Play(bool skipCoins, int attempts, int seed)
    {
        using GameSession s = GameSession.Start(level: 1, seed: seed);
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, attempts, static _ => { });
        // Set before the first step, so it holds for the whole session.
        bot.skipCoins = skipCoins;
        // Stops at 216,000 steps, an hour of play at 60 steps a second, so a stuck bot fails the
        // check below instead of hanging the test.
        for (int i = 0; i < 60 * 60 * 60 && !s.Runtime.QuitRequested; i++) s.Step();
        Assert.True(s.Runtime.QuitRequested, "the bot finished its levels");
        return bot.Results;
    }

    private string Table(string title, List<AutoplayResult> results)
    {
        var b = new StringBuilder();
        b.AppendLine(title);
        b.AppendLine("| level | result | coins | payout | earned | gates bought | spent | refused |");
        b.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (AutoplayResult r in results)
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.level} | {(r.won ? "won" : "lost")} | {r.coins} | {r.payout} | {r.earned} | {r.gatesBought} | {r.gatesSpent} | {r.gatesRefused} |"));
        string t = b.ToString();
        output.WriteLine(t);
        return t;
    }

    [Fact]
    public void Taking_the_coins_buys_most_gates_steered_into_and_skipping_them_meets_kill_mode_pairs()
    {
        List<AutoplayResult> taker = Play(skipCoins: false, attempts: 10, seed: 5);
        Table("taking the coins", taker);
        int bought = taker.Sum(r => r.gatesBought), refused = taker.Sum(r => r.gatesRefused);
        // 24 bought against 8 refused passes, against 9 it fails. The floor of 20 keeps a run that
        // meets hardly any gates from passing on the ratio alone.
        Assert.True(bought >= 3 * refused && bought >= 20, $"bought {bought}, refused {refused}");
        Assert.True(taker.Count(r => r.won) >= 6);

        List<AutoplayResult> skipper = Play(skipCoins: true, attempts: 4, seed: 5);
        Table("skipping the coins", skipper);
        // with nothing to pay, the first pair on level 1 is in kill mode: he is thrown out of the run there
        Assert.All(skipper, r => Assert.Equal(1, r.level));
        Assert.All(skipper, r => Assert.False(r.won));
        // The failed payment is what ends these runs, so each must record at least one refusal.
        Assert.All(skipper, r => Assert.True(r.gatesRefused >= 1, r.ToString()));
    }
}
