using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Rendering;

/// <summary>
/// Reads the drawn game view (the letterboxed area, without window bars). Captures happen in
/// the end-of-frame stage, after everything is drawn and before the frame is shown: a request
/// made earlier in a frame is served there; one made in the end-of-frame stage is served at once.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> s_pendingFiles = new();
    private static readonly List<Texture2D> s_pendingTextures = new();

    /// <summary>How many captures were written since the process started (tests read it).</summary>
    public static int CapturesWritten { get; private set; }

    /// <summary>Writes the view as a PNG. False (with a log line) when there is no window to read.</summary>
    public static bool CaptureToPng(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!GraphicsDevice.IsReady)
        {
            Log.Write(LogLevel.Warning, $"Screen capture needs a window; nothing written to {path}");
            return false;
        }
        if (CanReadNow) return WriteNow(path);
        s_pendingFiles.Add(path);
        return true;
    }

    /// <summary>The view as a texture. Asked before the end of the frame, its pixels are filled when the frame is drawn.
    /// Without a window the texture stays blank.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var tex = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height), "Screenshot") { mipmaps = false };
        if (!GraphicsDevice.IsReady) Log.Write(LogLevel.Warning, "Screen capture needs a window; the screenshot texture is blank");
        else if (CanReadNow) ReadInto(tex);
        else s_pendingTextures.Add(tex);
        return tex;
    }

    private static bool CanReadNow => GraphicsDevice.InFrame && Runtime.HasCurrent && Runtime.Current.Stage == FrameStage.EndOfFrame;

    /// <summary>The window host calls this at the end of the frame, before showing it.</summary>
    internal static void ServePending()
    {
        for (int i = 0; i < s_pendingFiles.Count; i++) WriteNow(s_pendingFiles[i]);
        s_pendingFiles.Clear();
        for (int i = 0; i < s_pendingTextures.Count; i++) ReadInto(s_pendingTextures[i]);
        s_pendingTextures.Clear();
    }

    /// <summary>Drops requests that no frame will serve (the window closed).</summary>
    internal static void DropPending()
    {
        foreach (string p in s_pendingFiles) Log.Write(LogLevel.Warning, $"The window closed before the screen capture to {p} was taken");
        s_pendingFiles.Clear();
        s_pendingTextures.Clear();
    }

    private static unsafe Raylib_cs.Image ReadView()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib_cs.Raylib.LoadImageFromScreen();
        (int x, int y, int w, int h) = GraphicsDevice.ViewRect;
        if (img.Width != w || img.Height != h)
        {
            var r = new Raylib_cs.Rectangle(x, y, w, h);
            Raylib_cs.Raylib.ImageCrop(ref img, r);
        }
        return img;
    }

    private static unsafe bool WriteNow(string path)
    {
        Raylib_cs.Image img = ReadView();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib_cs.Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data is null || size <= 0)
            {
                Log.Write(LogLevel.Error, $"Screen capture could not be encoded; nothing written to {path}");
                return false;
            }
            try
            {
                // never half a file, never through a link planted at or beside the path
                SafeFile.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
            }
            finally { Raylib_cs.Raylib.MemFree(data); }
            CapturesWritten++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write(LogLevel.Error, $"Screen capture could not be written to {path}: {e.Message}");
            return false;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    private static unsafe void ReadInto(Texture2D tex)
    {
        Raylib_cs.Image img = ReadView();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = Math.Min(tex.width, img.Width), h = Math.Min(tex.height, img.Height);
            var src = (Color32*)img.Data;
            Span<Color32> dst = tex.Pixels;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                dst[y * tex.width + x] = src[y * img.Width + x];
            tex.Apply();
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
