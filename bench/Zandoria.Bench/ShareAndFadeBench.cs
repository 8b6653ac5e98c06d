using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Bench;

/// <summary>
/// Headless frames of a small game screen with the platform overlays: the fade at rest, a fade
/// running back and forth (the overlay's colour changes every frame), and the share dialog open.
/// </summary>
[MemoryDiagnoser]
public class ShareAndFadeBench
{
    private Runtime _rt = null!;
    private int _n;

    private void Build()
    {
        _rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Screen.SetViewSize(540, 960, 96f);
        InputSystem.For(_rt).State.Source = new ScriptedInput();
        Canvas game = UiElements.CreateCanvas("Game");
        for (int i = 0; i < 6; i++)
        {
            Image img = UiElements.Create<Image>("button" + i, game.transform);
            img.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -600 + i * 220), new Vector2(500, 160));
            img.gameObject.AddComponent<Button>();
        }
        ScreenFade.FadeOut(0.1f);
        Frames(10);
        ScreenFade.FadeIn(0.1f);
        Frames(10);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.Frame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(FrameFadeAtRest))]
    public void SetupRest() => Build();

    [GlobalSetup(Target = nameof(FrameFading))]
    public void SetupFading()
    {
        Build();
        // pre-start the pair of fades so their images and events exist before measuring
        ScreenFade.FadeOut(0.5f);
        Frames(40);
    }

    [GlobalSetup(Target = nameof(FrameShareDialogOpen))]
    public void SetupDialog()
    {
        Build();
        ShareSheet.Show("Level 5 cleared", "I scored 3 goals in one run", "https://example.org/zandoria");
        Frames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void FrameFadeAtRest() => _rt.Frame(1f / 60f);

    /// <summary>A frame of a half-second fade that turns round every 30 frames (the turn is a fade request: no allocation either).</summary>
    [Benchmark]
    public void FrameFading()
    {
        if (++_n % 30 == 0)
        {
            if (ScreenFade.Overlay().direction == FadeDirection.Out) ScreenFade.FadeIn(0.5f);
            else ScreenFade.FadeOut(0.5f);
        }
        _rt.Frame(1f / 60f);
    }

    [Benchmark]
    public void FrameShareDialogOpen() => _rt.Frame(1f / 60f);
}
