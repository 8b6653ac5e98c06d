using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>Opens a real window for a few frames, captures the last one and hands back its pixels.</summary>
internal static class RenderTestSupport
{
    public static string ArtifactDir
    {
        get
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Why drawing tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => WindowHost.WhyNoDisplay();

    public static GameObject AddCamera(Vector3 position, Vector3 lookAt, float fov = 55f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 300f;
        return go;
    }

    public static GameObject AddSun()
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Quaternion.LookRotation(RenderSettings.defaultLightDirection);
        go.AddComponent<Light>();
        return go;
    }

    public static GameObject AddMesh(string name, Mesh mesh, Color color, Vector3 position, Vector3? scale = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name, color);
        return go;
    }

    /// <summary>Runs <paramref name="frames"/> frames at a fixed step in a window and returns the capture (or null with the reason logged).</summary>
    public static Capture? RunAndCapture(Runtime rt, string fileName, ITestOutputHelper output, int frames = 3, int width = 540, int height = 960, int safeArea = 0)
    {
        string path = Path.Combine(ArtifactDir, fileName);
        if (File.Exists(path)) File.Delete(path);
        var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = path, FixedDelta = 1f / 60f, VSync = false, FrameCap = 0, SafeAreaInset = safeArea });
        int code = host.Run(rt);
        if (code != 0)
        {
            output.WriteLine($"window host returned {code}");
            return null;
        }
        output.WriteLine($"capture: {path}");
        return Capture.Load(path);
    }
}

/// <summary>Pixels of a captured PNG, read back through raylib's image loader (no window needed).</summary>
internal sealed class Capture
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color32[] _px;

    private Capture(int w, int h, Color32[] px) { Width = w; Height = h; _px = px; }

    public static unsafe Capture Load(string path)
    {
        Raylib_cs.Image img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var px = new Color32[img.Width * img.Height];
            new ReadOnlySpan<Color32>(img.Data, px.Length).CopyTo(px);
            return new Capture(img.Width, img.Height, px);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Pixel at (x, y) from the top-left.</summary>
    public Color32 this[int x, int y] => _px[y * Width + x];

    /// <summary>How many pixels in the rectangle (top-left origin) pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            if (test(_px[y * Width + x])) n++;
        return n;
    }

    public static bool Reddish(Color32 c) => c.r > 140 && c.r > c.g + 60 && c.r > c.b + 60;
    public static bool Greenish(Color32 c) => c.g > 90 && c.g > c.r + 25 && c.g > c.b + 20;
    public static bool Bluish(Color32 c) => c.b > 120 && c.b > c.r + 40;
}
