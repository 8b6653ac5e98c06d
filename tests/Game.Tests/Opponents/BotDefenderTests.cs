/*
 * Lets the autoplay bot play from level 1 until it asks to quit, then checks its results against
 * the lines it logged.
 */
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Opponents;

public class BotDefenderTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_gets_past_the_defenders_of_the_first_levels_and_says_how_many_it_beat_and_how_many_followed()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, 3, lines.Add);
        // The limit is eight minutes at sixty frames a second; a stuck bot fails here with its log
        // as the message.
        Assert.True(s.Host.StepUntil(() => s.Runtime.QuitRequested, 60 * 60 * 8), string.Join("\n", lines));
        foreach (string l in lines) output.WriteLine(l);
        int beaten = 0;
        foreach (AutoplayResult r in bot.Results)
        {
            Assert.True(r.won, string.Join("\n", lines));
            beaten += r.beaten;
        }
        // levels 2 and 3 hold defenders
        Assert.True(beaten >= 1, string.Join("\n", lines));
        // Line i of the log must report result i, so the order of the two lists matters.
        for (int i = 0; i < bot.Results.Count; i++)
            Assert.EndsWith($", defenders beaten {bot.Results[i].beaten}, followers {bot.Results[i].followers}", lines[i], StringComparison.Ordinal);
        // The closing line sums the beaten defenders over the levels but gives the followers of
        // the last one.
        Assert.EndsWith($", defenders beaten {beaten}, followers {bot.Results[^1].followers}", lines[^1], StringComparison.Ordinal);
    }
}
