using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.UI;

/// <summary>
/// A throwaway raylib window for drawing checks until the window host exists: opens a window,
/// runs frames of a runtime between Begin/EndDrawing and grabs the screen before the swap.
/// </summary>
internal sealed class UiWindow : IDisposable
{
    public static readonly string ArtefactDir = Path.Combine(AppContext.BaseDirectory, "artefacts");

    private readonly IDisposable _lock;

    private UiWindow(IDisposable held) => _lock = held;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Unavailable()
    {
        return Zandoria.Engine.Hosting.WindowHost.WhyNoDisplay() is { } why
            ? why + " (run under xvfb-run -a -s \"-screen 0 1280x1024x24 -noreset\")"
            : null;
    }

    public static UiWindow? Open(int w, int h)
    {
        if (Unavailable() is not null) return null;
        IDisposable held = Zandoria.Engine.Hosting.DisplayLock.Acquire();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(w, h, "ui check");
        if (!Raylib.IsWindowReady())
        {
            held.Dispose();
            return null;
        }
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetViewSize(w, h, 96f);
        return new UiWindow(held);
    }

    /// <summary>Runs one frame with drawing; with <paramref name="capturePath"/> the frame is saved as a PNG and returned.</summary>
    public unsafe Raylib_cs.Image? Frame(Runtime rt, string? capturePath = null, Raylib_cs.Color? clear = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear ?? new Raylib_cs.Color(91, 184, 255, 255));
        rt.Frame(1f / 60f);
        Raylib_cs.Image? shot = null;
        if (capturePath is not null)
        {
            Raylib_cs.Image img = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(capturePath)!);
            Raylib.ExportImage(img, capturePath);
            shot = img;
        }
        Raylib.EndDrawing();
        return shot;
    }

    public static unsafe (byte r, byte g, byte b, byte a) Pixel(Raylib_cs.Image img, int x, int yFromTop)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, yFromTop);
        return (c.R, c.G, c.B, c.A);
    }

    public void Dispose()
    {
        UiRenderer.ReleaseGpuResources();
        Raylib.CloseWindow();
        _lock.Dispose();
    }
}
