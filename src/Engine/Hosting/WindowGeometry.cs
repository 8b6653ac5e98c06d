using Raylib_cs;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Hosting;

/// <summary>The window's size and position across runs, kept in stored settings.</summary>
internal static class WindowGeometry
{
    private const string X = "engine.window.x", Y = "engine.window.y", W = "engine.window.width", H = "engine.window.height";

    public static void Remember()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        System.Numerics.Vector2 pos = Raylib.GetWindowPosition();
        StoredSettings.SetInt(X, (int)pos.X);
        StoredSettings.SetInt(Y, (int)pos.Y);
        StoredSettings.SetInt(W, Raylib.GetScreenWidth());
        StoredSettings.SetInt(H, Raylib.GetScreenHeight());
    }

    public static void Restore()
    {
        if (!StoredSettings.HasKey(W) || !StoredSettings.HasKey(H)) return;
        int w = StoredSettings.GetInt(W), h = StoredSettings.GetInt(H);
        int x = StoredSettings.GetInt(X), y = StoredSettings.GetInt(Y);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // a stored size from another screen must still fit, and the title bar must stay reachable
        if (w < 180 || h < 320 || (mw > 0 && (w > mw || h > mh))) return;
        Raylib.SetWindowSize(w, h);
        if (mw <= 0 || (x >= 0 && y >= 0 && x < mw - 40 && y < mh - 40)) Raylib.SetWindowPosition(x, y);
    }
}
