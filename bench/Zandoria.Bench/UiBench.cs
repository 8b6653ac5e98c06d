using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;
using Color = Zandoria.Engine.Core.Color;
using Transform = Zandoria.Engine.Core.Transform;

namespace Zandoria.Bench;

/// <summary>
/// The interface of a typical game screen (20 images, 8 texts, two buttons, a group, effects):
/// a frame of layout and pointer handling, a frame with drawing (when a display exists), a
/// text whose string changes every frame, and a hit test.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private Runtime _rt = null!;
    private Text _changing = null!;
    private UiSystem _ui = null!;
    private bool _window;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Screen.SetViewSize(540, 960, 96f);
        var input = new ScriptedInput();
        InputSystem.For(_rt).State.Source = input;
        input.MoveTo(new Vector2(270, 100));
        _ui = UiSystem.For(_rt);
        Build();
        _changing = UiElements.Create<Text>("changing", _rt.Objects[0].transform);
        _changing.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        for (int i = 0; i < 10; i++) _rt.Frame(1f / 60f);
    }

    /// <summary>The drawn frame gets a window (each benchmark runs in its own process).</summary>
    [GlobalSetup(Target = nameof(DrawFrame))]
    public void SetupWindow()
    {
        if (Zandoria.Engine.Hosting.WindowHost.WhyNoDisplay() is null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "ui bench");
            _window = Raylib.IsWindowReady();
        }
        Setup();
        for (int i = 0; i < 10; i++) DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window)
        {
            UiRenderer.ReleaseGpuResources();
            Raylib.CloseWindow();
        }
        _rt.Dispose();
    }

    /// <summary>One frame of the runtime: pointer events and layout of the unchanged screen.</summary>
    [Benchmark]
    public void LayoutFrame() => _rt.Frame(1f / 60f);

    /// <summary>One frame drawn into a window (falls back to <see cref="LayoutFrame"/> without a display).</summary>
    [Benchmark]
    public void DrawFrame()
    {
        if (!_window) { _rt.Frame(1f / 60f); return; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(91, 184, 255, 255));
        _rt.Frame(1f / 60f);
        Raylib.EndDrawing();
    }

    private static readonly string[] s_scores = ["Score 100", "Score 200", "Score 300", "Score 400"];

    /// <summary>A label whose string changes each call: the layout is rebuilt (this one may allocate).</summary>
    [Benchmark]
    public float TextRelayout()
    {
        _changing.text = s_scores[_n++ & 3];
        return _changing.preferredWidth;
    }

    [Benchmark]
    public Graphic? Raycast() => _ui.Raycast(new Vector2(270, 300));

    // the same screen the interface tests draw
    private static void Build() => Zandoria.Engine.Tests.UI.TypicalScreen.Build();
}
