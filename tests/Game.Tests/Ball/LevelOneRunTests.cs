/*
 * Plays level 1 through a GameSession with a fixed seed and two taps as the only input: one starts
 * the run, the other shoots. The test dresses the first segment, steps until the shot is ready,
 * then until the ball has stopped. Only then does it compare the resting place, the zones passed
 * and the payout.
 */
using System.Diagnostics;
using System.Numerics;
using Zandoria.Content.Ball;
using Zandoria.Content.Testing;
using Zandoria.Content.Track;
using Zandoria.Engine.Core;
using Zandoria.Game.Ball;
using Zandoria.Game.Level;
using Xunit.Abstractions;

namespace Zandoria.Game.Tests.Ball;

public class LevelOneRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Level_one_from_the_first_tap_to_the_ball_at_rest_in_the_net()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 3);
        // Dress the first segment as a level would be: ten score pickups worth 3 fill the energy, five coins pay.
        Transform first = s.Track.currentParts[0].transform;
        // Ten pickups from z = 4 to z = 31, clear of the coins that start at z = 36.
        for (int i = 0; i < 10; i++) TrackPieces.ScorePickup(first, new Vector3(0f, 0f, 4f + i * 3f), 3);
        TrackPieces.CoinRow(first, new Vector3(0f, 0f, 36f), 5, 2f);

        // enough saved coins for the pairs he runs through in the middle
        s.Currency.Currency.InGame = 100;

        // The time is only written to the output; no assertion depends on it, so a slow machine
        // cannot fail the test.
        var clock = Stopwatch.StartNew();
        s.Tap(2, s.ScreenCentre);
        BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
        // The frame limit, one minute at 60 frames a second, turns a run that gets stuck into a
        // failure instead of an endless loop.
        Assert.True(s.StepUntil(() => shot.actionProcess, 60 * 60), $"reached the shooting spot (footballer at {s.FootballerPosition})");
        Assert.Equal(1f, s.Score.energy);
        Assert.Equal(5, s.Score.coinCount);
        Assert.Same(s.Level.player!.transform, BallAdvanced.Instance.follow!.target);

        s.Tap(s.Frame + 30, s.ScreenCentre);
        Assert.True(s.StepUntil(() => shot.actionEnded, 60 * 30), $"the ball came to rest (at {BallAdvanced.Instance.transform.position})");
        clock.Stop();

        // The last part in the track's list holds the goal, and its constants are offsets from
        // that part's own z.
        RoadPart final = s.Track.currentParts[^1];
        Vector3 ball = BallAdvanced.Instance.transform.position;
        float goalLine = final.transform.position.Z + FinalSegment.GoalLineZ;
        output.WriteLine($"ball at rest at {ball}, goal line {goalLine}, multiplier {s.Score.scoreMultiplayer}, payout {s.Score.totalClaimCoin}, frames {s.Frame}, {clock.ElapsedMilliseconds} ms");
        Assert.True(ball.Z > goalLine && ball.Z < final.transform.position.Z + FinalSegment.NetBackZ, $"in the net: {ball}");
        Assert.True(MathF.Abs(ball.X) < FinalSegment.GoalHalfWidth);
        Assert.False(s.Level.gameStart);

        int passed = ScoreMultiPlayersManager.Instance.multiplayPoints.Count(z => z.hasPassed);
        Assert.Equal(passed, (int)s.Score.scoreMultiplayer);
        Assert.Equal(10, passed);
        // Payout: coins picked up, plus the multiplier's extra, rounded half to even.
        long bonus = (long)MathF.Round(s.Score.scoreMultiplayer * 5f - 5f, MidpointRounding.ToEven);
        Assert.Equal(5 + bonus, s.Score.totalClaimCoin);
        // Ten zones give 10 × 5 − 5 = 45 extra, and 5 + 45 = 50. The fixed number also catches a
        // change that moves both sides of the formula above together.
        Assert.Equal(50, s.Score.totalClaimCoin);
    }
}
