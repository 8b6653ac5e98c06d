using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Game.Ball;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Ball;

public class KeyboardLevelTests(ITestOutputHelper output)
{
    [Fact]
    public void Level_one_is_won_with_the_keyboard_alone()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        // score pickups on the first stretch, as a player picks up on the way
        System.Numerics.Vector3 at = new(0f, 0f, 4f);
        for (int i = 0; i < 10; i++) Zandoria.Content.Track.TrackPieces.ScorePickup(s.Track.currentParts[0].transform, at + new System.Numerics.Vector3(0f, 0f, i * 3f), 3);
        s.Step(3);
        Assert.True(s.Screens.startPanel!.activeSelf);

        // Space starts the run, as the first tap outside the interface does
        s.At(s.Frame, i => i.Key(KeyCode.Space));
        Assert.True(s.StepUntil(() => s.Level.gameStart, 10), "Space started the run");
        Assert.Equal(InputDevice.Keyboard, s.Host.Finger.LastUsed);

        // a little steering each way, then a tackle, all by keys
        s.Step(60);
        float x0 = s.FootballerPosition.X;
        s.At(s.Frame, i => i.KeyDown(KeyCode.A).Wait(20).KeyUp(KeyCode.A));
        s.Step(24);
        Assert.True(s.FootballerPosition.X < x0 - 1f, $"A steered left: {x0} -> {s.FootballerPosition.X}");
        float xLeft = s.FootballerPosition.X;
        s.At(s.Frame, i => i.KeyDown(KeyCode.RightArrow).Wait(20).KeyUp(KeyCode.RightArrow));
        s.Step(40);
        Assert.True(s.FootballerPosition.X > xLeft + 1f, $"the right arrow steered back: {xLeft} -> {s.FootballerPosition.X}");
        // back to the middle of the pitch with short presses, as a player would
        for (int n = 0; n < 12 && MathF.Abs(s.FootballerPosition.X - x0) > 0.4f; n++)
        {
            KeyCode key = s.FootballerPosition.X > x0 ? KeyCode.A : KeyCode.D;
            s.At(s.Frame, i => i.KeyDown(key).Wait(5).KeyUp(key));
            s.Step(24);
        }
        Assert.Equal(x0, s.FootballerPosition.X, 0);
        s.At(s.Frame, i => i.Key(KeyCode.S));
        s.Step(6);
        Assert.True(s.Level.player!.isTackleing, "S tackled");

        BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
        Assert.True(s.StepUntil(() => shot.actionProcess, 60 * 90), $"reached the shooting spot (footballer at {s.FootballerPosition})");
        s.Step(30);
        // Enter shoots at the arrow
        s.At(s.Frame, i => i.Key(KeyCode.Return));
        Zandoria.Content.Ball.GoalConfetti confetti = EngineObject.FindObjectOfType<Zandoria.Content.Ball.GoalConfetti>()!;
        Assert.True(s.StepUntil(() => shot.actionEnded, 60 * 30), "the ball came to rest");
        s.Step(2);
        // a short shot stops in the first zone: the goal's confetti still celebrates the win
        Assert.True(confetti.Burst);
        // the whole burst flies: none of its pieces stands in for another
        Assert.Equal(confetti.confetti!.emission.burstCount, confetti.confetti.particleCount);
        Assert.True(s.StepUntil(() => s.Screens.winPanel!.activeSelf, 60 * 5), "the win panel opened");
        output.WriteLine($"won at frame {s.Frame}: multiplier {s.Score.scoreMultiplayer}, payout {s.Score.totalClaimCoin}");
        Assert.True(s.Score.totalClaimCoin > 0);
        Assert.Equal(0, s.Host.Input.Pending);
    }
}
