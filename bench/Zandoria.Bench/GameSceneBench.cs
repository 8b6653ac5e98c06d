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
/// coins, around hazards, tackles, shots), so every frame measured is a frame of real play, never a
/// footballer standing still. Each pass builds the level anew and times 2,700 of its frames one by
/// one, none of them a scene load: the steady frame's mean is BenchmarkDotNet's, its median, p90
/// and p99 the frame columns (the median over the passes after the first two). A retry's reload of the
/// level is timed apart.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(FrameStatsConfig))]
public class GameSceneRunBench
{
    private Level72Play? _play;
    private readonly long[] _ticks = new long[Level72Play.Frames];
    private readonly List<FrameStats> _passes = new();

    [IterationSetup(Target = nameof(SteadyFrame))]
    public void StartPass() => _play = Level72Play.Start();

    [IterationCleanup(Target = nameof(SteadyFrame))]
    public void EndPass()
    {
        _passes.Add(FrameStats.Of(_ticks, _ticks.Length));
        _play!.Dispose();
        _play = null;
    }

    /// <summary>One frame of level-72 play, averaged over a pass.</summary>
    [Benchmark(OperationsPerInvoke = Level72Play.Frames)]
    public void SteadyFrame() => _play!.Play(_ticks);

    [GlobalSetup(Target = nameof(Reload))]
    public void StartReload() => _play = Level72Play.Start();

    /// <summary>A retry: the level built again in the running game, with its first frame.</summary>
    [Benchmark]
    public void Reload() => _play!.Reload();

    [GlobalCleanup]
    public void Cleanup()
    {
        _play?.Dispose();
        _play = null;
        if (_passes.Count == 0) return;
        // the first passes run code not yet fully compiled
        List<FrameStats> steady = _passes.Count > 2 ? _passes.GetRange(2, _passes.Count - 2) : _passes;
        var s = new FrameStats(Median(steady, static p => p.Mean), Median(steady, static p => p.P50),
            Median(steady, static p => p.P90), Median(steady, static p => p.P99), steady.Count * Level72Play.Frames);
        Console.WriteLine("// level-72 frames over " + steady.Count + " passes: " + s);
        FrameStats.Save(nameof(SteadyFrame), s);
    }

    private static double Median(List<FrameStats> passes, Func<FrameStats, double> pick)
    {
        double[] v = passes.Select(pick).ToArray();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
