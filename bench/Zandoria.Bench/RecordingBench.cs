using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zandoria.Content.Testing;
using Zandoria.Engine.Hosting;

namespace Zandoria.Bench;

/// <summary>
/// What recording adds to a frame: the same 3,000 frames (50 s, so fifty state hashes) of the
/// level-72 run, from the same start every time, with and without a recorder writing to a file.
/// Each iteration starts the level afresh, so both cases play exactly the same frames. The budget
/// is under 5 % more.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class RecordingBench
{
    private GameSession _session = null!;
    private InputRecorder? _recorder;
    private string _file = "";

    [Params(false, true)]
    public bool Recording { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 72, seed: 7);
        _session.Step(2);
        _session.Tap(_session.Frame, _session.ScreenCentre);
        _session.Step(300);
        if (Recording)
        {
            _file = Path.Combine(Path.GetTempPath(), "zandoria-bench-" + Guid.NewGuid().ToString("N") + ".rec");
            _recorder = InputRecorder.Start(_session.Runtime, File.Create(_file), new RecordingHeader { seed = 7, scene = "Game" });
        }
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        _recorder = null;
        _session.Dispose();
        if (_file.Length > 0) File.Delete(_file);
    }

    [Benchmark(OperationsPerInvoke = 3000)]
    public void Frame() => _session.Step(3000);
}

/// <summary>The recorder's own work in a frame, alone: one frame's input written (with a held key), and one state hash of the level-72 scene (taken once a second).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecorderWorkBench
{
    private GameSession _session = null!;
    private InputRecorder _recorder = null!;
    private readonly Engine.Input.InputFrame _frame = new();

    [GlobalSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 72, seed: 7);
        _session.Step(2);
        _session.Tap(_session.Frame, _session.ScreenCentre);
        _session.Step(300);
        _recorder = InputRecorder.Start(_session.Runtime, Stream.Null, new RecordingHeader { seed = 7, scene = "Game" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder.Dispose();
        _session.Dispose();
    }

    [Benchmark]
    public void RecordOneFrame()
    {
        _frame.Clear();
        _recorder.Poll(_frame);
    }

    [Benchmark]
    public ulong StateHashOnce() => StateHash.Compute(_session.Runtime);
}
