using BenchmarkDotNet.Attributes;
using Zandoria.Content.Testing;

namespace Zandoria.Bench;

/// <summary>Loading the game scene at level 72 (30 segments and the goal): the build, the navigation mesh and the first frame.</summary>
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

/// <summary>The level-72 run once it is under way: 60 s of game time, and one steady frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameSceneRunBench
{
    private GameSession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 72, seed: 7);
        _session.Step(2);
        _session.Tap(_session.Frame, _session.ScreenCentre);
        // past the tap, the gates' activation and the first allocations of every path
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
