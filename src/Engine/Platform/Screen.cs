namespace Zandoria.Engine.Platform;

/// <summary>
/// The game view: its size in pixels (the letterboxed 9:16 area of the window, or the
/// headless host's fixed size), dots per inch and the device display options.
/// </summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpi { get; private set; } = 96f;
    /// <summary>Sleep timeout of the screen; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>The safe area of the view in pixels, y up (the whole view unless a notch is simulated).</summary>
    public static Rect safeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>Hosts report the view's size here.</summary>
    public static void SetViewSize(int w, int h, float dotsPerInch)
    {
        bool wasWhole = safeArea == new Rect(0, 0, width, height);
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = dotsPerInch > 0 ? dotsPerInch : 96f;
        if (wasWhole) safeArea = new Rect(0, 0, width, height);
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class QualitySettings
{
    /// <summary>0 turns vertical synchronisation off; hosts read it each frame.</summary>
    public static int vSyncCount { get; set; } = 1;
}

/// <summary>An axis-aligned rectangle: position of its lower-left corner and size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2f, y + height / 2f);
    public System.Numerics.Vector2 size => new(width, height);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
