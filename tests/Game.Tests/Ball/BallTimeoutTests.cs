using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Game.Ball;

namespace Zandoria.Game.Tests.Ball;

public class BallTimeoutTests
{
    /// <summary>Keeps the ball rolling forward for ever, as a ball caught on a moving part of the track would.</summary>
    private sealed class EndlessRoll : ScriptBehaviour
    {
        public BallAdvanced ball = null!;
        protected override void FixedUpdate()
        {
            if (ball.ballRB is { } rb && !ball.IsOwned) rb.velocity = new Vector3(0f, rb.velocity.Y, 2f);
        }
    }

    [Fact]
    public void A_shot_ball_that_never_rests_counts_as_at_rest_after_ten_seconds_with_one_log_line()
    {
        using var s = new BallScene(ground: true);
        MemoryLogSink log = s.F.Log;
        s.F.Rt.Build(() => new GameObject("Roller").AddComponent<EndlessRoll>().ball = s.Ball);
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 6), -18f, 1f);
        s.Wait(9.5f);
        Assert.False(s.Ball.HasBallStop(), "still rolling within the time-out");
        s.Wait(0.6f);
        Assert.True(s.Ball.ballRB!.velocity.Length() > 1f);
        Assert.True(s.Ball.HasBallStop());
        Assert.True(s.Ball.HasBallStop());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("counts as at rest"));

        // a new shot starts a new flight: the time-out counts from it, and is said again
        s.Ball.Launch(s.Ball.transform.position + new Vector3(0, 0, 6), -18f, 1f);
        s.Wait(1f);
        Assert.False(s.Ball.HasBallStop());
        s.Wait(9.2f);
        Assert.True(s.Ball.HasBallStop());
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("counts as at rest")));
    }
}
