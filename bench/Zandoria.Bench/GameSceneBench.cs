using BenchmarkDotNet.Attributes;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;

namespace Zandoria.Bench;

/// <summary>
/// Loading the game scene at level 72 (30 segments and the goal): the build, the navigation mesh
/// and the first frame. Each build follows the last in the same process, as a retry or the next
/// level does in play.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameSceneBuildBench
{
    [Benchmark]
    public int BuildLevel72()
    {
        using GameSession s = GameSession.Start(level: 72, seed: 7);
        s.Step();
        return s.Track.currentParts.Count;
    }
}

/// <summary>
/// The level-72 run as it is played: the autoplay bot steers through the scripted input (towards
/// coins, around hazards, tackles, shots) and moves on through the screens from level to level, so
/// every frame measured is a frame of real play, never a footballer standing still.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameSceneRunBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 72, seed: 7);
        AutoplayBot.Attach(_session.Runtime, _session.Host.Input, int.MaxValue, static _ => { });
        // past the start tap, the gates' activation and the first allocations of every path
        _session.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>60 s of game time at 60 frames a second.</summary>
    [Benchmark]
    public void Run60Seconds() => _session.Step(3600);

    [Benchmark(OperationsPerInvoke = 1)]
    public void SteadyFrame() => _session.Step();
}
