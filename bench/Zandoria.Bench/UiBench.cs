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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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

    private static void Build()
    {
        Canvas canvas = UiElements.CreateCanvas("HUD");
        Transform root = canvas.transform;
        Image Img(string name, Transform parent, Sprite? s, Vector2 anchor, Vector2 pos, Vector2 size, Color? c = null)
        {
            Image i = UiElements.Create<Image>(name, parent);
            i.sprite = s;
            i.rectTransform.At(anchor, pos, size);
            if (s is not null && s.border != Vector4.Zero) i.type = ImageType.Sliced;
            if (c is { } col) i.color = col;
            return i;
        }
        Text Txt(string name, Transform parent, string s, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color c)
        {
            Text t = UiElements.Create<Text>(name, parent);
            t.text = s;
            t.fontSize = fontSize;
            t.color = c;
            t.rectTransform.At(anchor, pos, size);
            return t;
        }
        Vector2 top = new(0.5f, 1f), mid = new(0.5f, 0.5f);
        Img("coin", root, Sprites.Coin, new Vector2(0, 1), new Vector2(60, -60), new Vector2(90, 90));
        Txt("coins", root, "1250", new Vector2(0, 1), new Vector2(160, -60), new Vector2(200, 80), 56, Color.white).gameObject.AddComponent<Outline>();
        Img("gem", root, Sprites.Gem, new Vector2(1, 1), new Vector2(-260, -60), new Vector2(90, 90));
        Txt("gems", root, "35", new Vector2(1, 1), new Vector2(-140, -60), new Vector2(160, 80), 56, Color.white).gameObject.AddComponent<Shadow>();
        Txt("level", root, "Level 12", top, new Vector2(0, -180), new Vector2(600, 100), 72, Color.white).gameObject.AddComponent<Outline>();
        Img("dim", root, null, mid, Vector2.Zero, new Vector2(1080, 1920), Sprites.Ink.WithAlpha(0.6f)).rectTransform.Stretch();
        RectTransform panel = Img("panel", root, Sprites.Panel, mid, Vector2.Zero, new Vector2(900, 1100), Color.white.WithAlpha(0.95f)).rectTransform;
        panel.gameObject.AddComponent<CanvasGroup>();
        Transform p = panel.transform;
        Txt("title", p, "Level complete!", top, new Vector2(0, -110), new Vector2(760, 100), 64, Sprites.Ink);
        for (int i = 0; i < 3; i++) Img("star" + i, p, i < 2 ? Sprites.Star : Sprites.StarEmpty, top, new Vector2(-200 + i * 200, -280), new Vector2(150, 150));
        Img("track", p, Sprites.RoundedRect, mid, new Vector2(0, 120), new Vector2(700, 60), new Color(0.85f, 0.88f, 0.92f));
        Image fill = Img("fill", p, null, mid, new Vector2(0, 120), new Vector2(700, 60), Sprites.Primary);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.6f;
        Img("reward", p, Sprites.Trophy, mid, new Vector2(0, -60), new Vector2(220, 220));
        Txt("payout", p, "+ 240 coins", mid, new Vector2(0, -220), new Vector2(700, 80), 52, Sprites.Ink);
        Image claim = Img("claim", p, Sprites.ButtonPrimary, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(560, 150));
        claim.gameObject.AddComponent<Button>();
        Txt("claim label", claim.transform, "Claim", mid, Vector2.Zero, new Vector2(500, 120), 60, Color.white);
        Image video = Img("video", p, Sprites.ButtonSecondary, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(560, 130));
        video.gameObject.AddComponent<Button>();
        Txt("video label", video.transform, "Claim x2", mid, Vector2.Zero, new Vector2(500, 110), 52, Color.white);
        Img("close", p, Sprites.Arrow, new Vector2(1, 1), new Vector2(-60, -60), new Vector2(70, 52));
        Img("switch", p, Sprites.SwitchTrack, new Vector2(0, 1), new Vector2(120, -60), new Vector2(136, 72), Sprites.Primary);
        Img("knob", p, Sprites.SwitchKnob, new Vector2(0, 1), new Vector2(150, -60), new Vector2(72, 72));
        for (int i = 0; i < 3; i++) Img("dot" + i, p, i == 0 ? Sprites.DotFilled : Sprites.DotEmpty, new Vector2(0.5f, 0), new Vector2(-50 + i * 50, 40), new Vector2(30, 30), Sprites.Ink);
    }
}
