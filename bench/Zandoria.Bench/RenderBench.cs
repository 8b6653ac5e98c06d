using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Rendering;

namespace Zandoria.Bench;

/// <summary>
/// One drawn frame of a 30-segment track with 40 characters: the engine's frame (input, ticks,
/// culling, sorting, drawing, present) against raylib drawing the same meshes directly.
/// Needs a display: run under xvfb-run -a -s "-screen 0 1280x1024x24".
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private Runtime _rt = null!;
    private WindowHost _host = null!;
    private RenderBench.DirectScene _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        RenderSettings.ResetToDefaults();
        _rt.Build(() =>
        {
            RenderBench.BuildTrack(30);
            RenderBench.BuildCrowd(40);
            RenderBench.AddRunnerCamera();
        });
        _host = new WindowHost(new WindowHostOptions { VSync = false, FrameCap = 100_000, Title = "render bench" });
        if (_host.Open(_rt) != WindowHost.ExitOk) throw new InvalidOperationException("no display: run under xvfb-run");
        for (int i = 0; i < 10; i++) _host.Step(1f / 60f);
        _direct = RenderBench.DirectScene.Capture(RenderSystem.For(_rt));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Close();
        _rt.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect() => _direct.DrawFrame();

    [Benchmark]
    public void EngineFrame() => _host.Step(1f / 60f);
}
