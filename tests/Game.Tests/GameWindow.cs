using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Screens;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rect = Zandoria.Engine.Platform.Rect;

namespace Zandoria.Game.Tests;

/// <summary>How a <see cref="GameWindow"/> feeds the runtime its input.</summary>
public enum WindowInput
{
    /// <summary>The scripted keys and pointer straight in.</summary>
    Scripted,
    /// <summary>Keys, pointer and pad through the device finger, as the desktop game plays.</summary>
    Finger,
    /// <summary>The runtime's own input is left alone.</summary>
    None,
}

/// <summary>
/// A scene in a real window of a given size, stepped by hand with scripted keys, pointer and pad;
/// captures are kept in the test output's artefacts folder.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public static readonly string Artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
    public readonly Runtime Rt;
    public readonly WindowHost Host;
    public readonly ScriptedInput Input = new();
    public readonly ScriptedGamepad Pad = new();
    public readonly DeviceFinger Finger;
    public int Frame { get; private set; }
    private readonly bool _resetState;

    /// <summary>The whole game scene at <paramref name="level"/>, played through the device finger.</summary>
    public GameWindow(int level, int width = 540, int height = 960, int seed = 5)
        : this(rt =>
        {
            GameContent.Register(rt);
            rt.LoadSceneNow(GameContent.GameScene);
        }, level: level, input: WindowInput.Finger, width: width, height: height, seed: seed)
    {
    }

    /// <summary>
    /// A window over whatever <paramref name="load"/> registers, loads or builds, after three frames.
    /// With <paramref name="resetState"/> the process-wide state is cleared before and after (off when
    /// the caller has already opened storage of its own); <paramref name="language"/> and
    /// <paramref name="level"/> are set when given.
    /// </summary>
    public GameWindow(Action<Runtime> load, string? language = null, int? level = null,
        WindowInput input = WindowInput.Scripted, bool resetState = true,
        int width = 540, int height = 960, int seed = 5)
    {
        _resetState = resetState;
        if (resetState) ScreensFixture.ResetProcessState();
        if (language is not null) LocalizationManager.SetLanguage(language);
        if (level is { } n) StoredSettings.SetFloat(LevelManager.LevelNumberKey, n);
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Host = new WindowHost(new WindowHostOptions { Width = width, Height = height, VSync = false, FixedDelta = 1f / 60f, FollowFocus = false });
        Assert.Equal(WindowHost.ExitOk, Host.Open(Rt));
        Finger = new DeviceFinger(Input, Pad);
        if (input == WindowInput.Scripted) InputSystem.For(Rt).State.Source = Input;
        else if (input == WindowInput.Finger) InputSystem.For(Rt).State.Source = Finger;
        load(Rt);
        Step(3);
    }

    /// <summary>The test screens' game scene, registered and loaded.</summary>
    public static void LoadScreensScene(Runtime rt)
    {
        rt.Scenes.Register(ScreensFixture.GameScene, 1, ScreensFixture.BuildGameScene);
        rt.LoadSceneNow(ScreensFixture.GameScene);
    }

    /// <summary>
    /// True (and the reason written to the test output) when no display can be opened; the window
    /// tests then return early and pass.
    /// </summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (WindowHost.WhyNoDisplay() is not { } why) return false;
        output.WriteLine($"skipped: {why}");
        return true;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60f);
            Frame++;
        }
    }

    public void Seconds(float s) => Step((int)MathF.Round(s * 60f));

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A scripted click on the middle of <paramref name="target"/>'s rectangle, then four frames.</summary>
    public void Click(GameObject target)
    {
        Input.Press(UiElements.RectOf(target).screenRect.center).Wait().Release();
        Step(4);
    }

    /// <summary>
    /// Draws <paramref name="settle"/> frames (tweens and the like settle), then captures the frame
    /// just drawn to artefacts/<paramref name="name"/>.png.
    /// </summary>
    public string Capture(string name, int settle = 0)
    {
        Directory.CreateDirectory(Artefacts);
        string png = Path.Combine(Artefacts, name + ".png");
        File.Delete(png);
        Step(settle);
        Assert.True(ScreenCapture.CaptureToPng(png));
        Step(1);
        Assert.True(File.Exists(png), "the capture was written");
        return png;
    }

    /// <summary>Pixels in a view rectangle (y up) of a capture that pass <paramref name="pick"/>.</summary>
    public static int Count(string png, Rect r, Func<Color, bool> pick)
    {
        Image img = Raylib.LoadImage(png);
        try
        {
            int n = 0, h = img.Height;
            for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                {
                    if (x < 0 || y < 0 || x >= img.Width || y >= h) continue;
                    if (pick(Raylib.GetImageColor(img, x, h - 1 - y))) n++;
                }
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        Host.Close();
        Rt.Dispose();
        if (_resetState) ScreensFixture.ResetProcessState();
    }
}
