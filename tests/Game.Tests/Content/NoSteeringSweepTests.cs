using System.Numerics;
using Xunit.Abstractions;
using Zandoria.Content.Testing;
using Zandoria.Engine.Core;
using Zandoria.Game.Ball;

namespace Zandoria.Game.Tests.Content;

/// <summary>
/// A player who taps to start and never steers must always meet an end: the shot at the goal, or
/// a loss. Whatever stands in the way forward reacts (a hit, a bounce); nothing may hold the
/// footballer still with the run going on.
/// </summary>
public class NoSteeringSweepTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 30; level++) data.Add(level, 11);
        data.Add(2, 1);
        data.Add(5, 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_ends_without_steering(int level, int seed)
    {
        using GameSession s = GameSession.Start(level, seed);
        s.Tap(10, s.ScreenCentre);
        s.Step(20);
        Assert.True(s.Level.gameStart, "the run did not start");

        float bestZ = float.NegativeInfinity;
        int stillFrames = 0;
        string end = "";
        for (int frame = 0; frame < 60 * 240 && end.Length == 0; frame++)
        {
            s.Step();
            BallCheck? shot = EngineObject.FindObjectOfType<BallCheck>();
            if (shot is not null && (shot.actionProcess || shot.actionEnded)) end = "reached the shot";
            else if (!s.Level.player.IsAlive() || s.Level.player!.isDead || !s.Level.gameStart) end = "lost";
            else
            {
                float z = s.FootballerPosition.Z;
                if (z > bestZ + 0.05f) { bestZ = z; stillFrames = 0; }
                else if (++stillFrames > 60 * 10)
                    Assert.Fail($"level {level} seed {seed}: the footballer stood still at z = {z:0.0} (x = {s.FootballerPosition.X:0.00}) for 10 s with the run on");
            }
        }
        output.WriteLine($"level {level} seed {seed}: {end} at z = {s.FootballerPosition.Z:0.0} after {s.Frame / 60f:0.0} s");
        Assert.NotEqual("", end);
    }
}
