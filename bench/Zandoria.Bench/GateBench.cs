using BenchmarkDotNet.Attributes;
using Zandoria.Content.Testing;
using Zandoria.Game.Track;

namespace Zandoria.Bench;

/// <summary>
/// A level-72 track with all its gates standing (pairs drawn), the run under way: one frame with the
/// balance swinging between nothing and plenty, so every gate recolours its model and its price and
/// switches its lock each frame. Run:
/// dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*GateBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GateBench
{
    private GameSession _session = null!;
    private bool _rich;

    public int Gates { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = GameSession.Start(level: 72, seed: 7);
        _session.Step(2);
        _session.Tap(_session.Frame, _session.ScreenCentre);
        // past the tap, the segments switching their gates on, the pairs' draws and the first allocations of every path
        _session.Step(300);
        Gates = Zandoria.Engine.Core.EngineObject.FindObjectsOfType<Gate>().Length;
        if (Gates < 20) throw new InvalidOperationException($"only {Gates} gates on the level-72 track");
        // the balance counters on the screens print each change; the gates are what is measured
        foreach (Zandoria.Game.Level.ShowCurrency counter in Zandoria.Engine.Core.EngineObject.FindObjectsOfType<Zandoria.Game.Level.ShowCurrency>()) counter.enabled = false;
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void Frame()
    {
        _rich = !_rich;
        _session.Currency.Currency.InGame = _rich ? 100000 : 0;
        _session.Step();
    }
}
