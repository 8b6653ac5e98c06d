using BenchmarkDotNet.Attributes;
using Zandoria.Content.Autoplay;
using Zandoria.Content.Testing;

namespace Zandoria.Bench;

/// <summary>
/// Loading the game scene at level 72 (30 segments and the goal): the build, the navigation mesh
/// and the first frame. Each build follows the last in the same process, as a retry or the next
/// level does in play; the three cases differ in what the navigation mesh's kept pieces can serve.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameSceneBuildBench
{
    private int _seed = 100;

    /// <summary>The same track each time, as a retry of a hand-made level lays it: every piece of its navigation mesh is reused.</summary>
    [Benchmark(Baseline = true)]
    public int BuildLevel72()
    {
        using GameSession s = GameSession.Start(level: 72, seed: 7);
        s.Step();
        return s.Track.currentParts.Count;
    }

    /// <summary>A new random track each time, as a retry of a random level lays it: only the pieces it repeats are reused.</summary>
    [Benchmark]
    public int BuildLevel72NewTrack()
    {
        using GameSession s = GameSession.Start(level: 72, seed: _seed++);
        s.Step();
        return s.Track.currentParts.Count;
    }

    /// <summary>Nothing kept from earlier builds: the first level-72 build of a process, once its code is compiled.</summary>
    [Benchmark]
    public int BuildLevel72Cold()
    {
        Zandoria.Engine.Navigation.NavMeshBuilder.ClearPieceCache();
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
