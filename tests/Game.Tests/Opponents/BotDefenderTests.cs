using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Opponents;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Opponents;

public class BotDefenderTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(13, 2)]
    public void The_bot_gets_past_the_defenders_of_a_level_and_says_how_many_it_beat_and_how_many_followed(int level, int seed)
    {
        using GameSession s = GameSession.Start(level: level, seed: seed);
        s.Step();
        int standing = EngineObject.FindObjectsOfType<SelfDamageOnTouch>().Length;
        Assert.True(standing >= 2, $"{standing} defenders on level {level}");
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(s.Runtime, s.Host.Input, 1, lines.Add);
        Assert.True(s.Host.StepUntil(() => s.Runtime.QuitRequested, 60 * 60 * 4), string.Join("\n", lines));
        foreach (string l in lines) output.WriteLine(l);
        AutoplayResult r = bot.Results[0];
        Assert.True(r.won, lines[0]);
        Assert.True(r.beaten >= 1, lines[0]);
        Assert.EndsWith($", defenders beaten {r.beaten}, followers {r.followers}", lines[0], StringComparison.Ordinal);
        Assert.EndsWith($", defenders beaten {r.beaten}, followers {r.followers}", lines[^1], StringComparison.Ordinal);
    }
}
