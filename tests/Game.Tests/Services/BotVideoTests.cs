/*
 * Lets the autoplay bot meet a forced loss, once with ads and once with ads off, and checks its
 * result and the line it writes. The bot plays through the fixture's own input and ends by asking
 * the runtime to quit, which is what the test waits for.
 */
using Xunit.Abstractions;
using Zandoria.Content.Autoplay;
using Zandoria.Engine.Services;
using Zandoria.Game.Tests.Screens;

namespace Zandoria.Game.Tests.Services;

public class BotVideoTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false, "video revived")]
    [InlineData(true, "video not ready")]
    public void On_a_loss_the_bot_asks_for_the_revive_video_before_it_retries_and_its_line_says_how_it_went(bool adsOff, string said)
    {
        using var f = new ScreensFixture(level: 1, seed: 5, ads: AdSettings.Default with { Off = adsOff });
        var lines = new List<string>();
        AutoplayBot bot = AutoplayBot.Attach(f.Rt, f.Host.Input, 1, lines.Add);
        Assert.True(f.Host.StepUntil(() => f.Level.gameStart, 600));
        f.Seconds(2f);
        // The loss comes two seconds into the run, so it does not depend on how well the bot
        // plays.
        f.Level.player!.Lose();
        // The bot's lines are the failure message, to show how far it got.
        Assert.True(f.Host.StepUntil(() => f.Rt.QuitRequested, 60 * 60 * 4), string.Join("\n", lines));
        foreach (string l in lines) output.WriteLine(l);

        AutoplayResult r = Assert.Single(bot.Results);
        Assert.EndsWith(said, lines[0], StringComparison.Ordinal);
        // revived, he runs on to the goal; without a video the level is lost and retried
        Assert.Equal(!adsOff, r.won);
        // No video card may be left open once the bot has finished.
        Assert.Null(AdService.For(f.Rt).Card);
    }
}
