using Raylib_cs;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;
using Zandoria.Game.Tests.Screens;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Rect = Zandoria.Engine.Platform.Rect;

namespace Zandoria.Game.Tests.Polish;

/// <summary>
/// The whole game scene in a real window of a given size, stepped by hand with scripted keys,
/// pointer and pad; captures are kept in the test output's artefacts folder.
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

    public GameWindow(int level, int width = 540, int height = 960, int seed = 5)
    {
        ScreensFixture.ResetProcessState();
        StoredSettings.SetFloat(LevelManager.LevelNumberKey, level);
        Rt = new Runtime(new RuntimeOptions { Seed = seed });
        Host = new WindowHost(new WindowHostOptions { Width = width, Height = height, VSync = false, FixedDelta = 1f / 60f });
        Assert.Equal(WindowHost.ExitOk, Host.Open(Rt));
        Finger = new DeviceFinger(Input, Pad);
        InputSystem.For(Rt).State.Source = Finger;
        GameContent.Register(Rt);
        Rt.LoadSceneNow(GameContent.GameScene);
        Step(3);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Out of focus the screens pause the run; the virtual display may never give focus.
            Host.Step(1f / 60f);
            Engine.Platform.Application.isFocused = true;
            Frame++;
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Captures the frame just drawn to artefacts/<paramref name="name"/>.png.</summary>
    public string Capture(string name)
    {
        Directory.CreateDirectory(Artefacts);
        string png = Path.Combine(Artefacts, name + ".png");
        File.Delete(png);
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
        ScreensFixture.ResetProcessState();
    }
}
