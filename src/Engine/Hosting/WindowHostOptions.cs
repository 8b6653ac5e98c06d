namespace Zandoria.Engine.Hosting;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Zandoria";
    /// <summary>Run this many frames, then quit (0: until the window is closed or the game quits).</summary>
    public int Frames { get; init; }
    /// <summary>Capture the last frame before quitting to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Wait for the display's refresh (else <see cref="FrameCap"/> or the display rate caps the loop).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second at most when vertical sync is off (0: the display's rate).</summary>
    public int FrameCap { get; init; }
    /// <summary>A simulated notch: this many view pixels at the top are outside the safe area.</summary>
    public int SafeAreaInset { get; init; }
    /// <summary>Feed the frame loop this fixed step instead of the measured real time (reproducible captures).</summary>
    public float? FixedDelta { get; init; }
    public bool Msaa { get; init; } = true;
    /// <summary>Restore the window's last size and position and remember them on close (in stored settings).</summary>
    public bool RememberGeometry { get; init; }
    /// <summary>
    /// Hand the window's focus to the game each frame (it pauses a run when the window loses it).
    /// Off for a window driven by a script: a display without a window manager gives and takes
    /// focus as other windows come and go, which no script can foresee.
    /// </summary>
    public bool FollowFocus { get; init; } = true;

    /// <summary>
    /// Called as soon as the window is open, before stored settings are read and before the first
    /// scene (the launcher waits there for the save file it opens while the window opens).
    /// </summary>
    public Action? AfterWindowOpens { get; init; }

    /// <summary>Called once the first frame is shown: work that must not compete with it starts here.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Checks the values; throws with a clear message for a bad one.</summary>
    public void Validate()
    {
        if (Width < 90 || Height < 160 || Width > 16384 || Height > 16384)
            throw new ArgumentOutOfRangeException(nameof(Width), $"window size {Width}×{Height} must be at least 90×160 and at most 16384 on each side");
        if (Frames < 0) throw new ArgumentOutOfRangeException(nameof(Frames), Frames, "frames must be 0 (run until closed) or more");
        if (FrameCap < 0) throw new ArgumentOutOfRangeException(nameof(FrameCap), FrameCap, "the frame cap must be 0 (display rate) or more");
        if (SafeAreaInset < 0) throw new ArgumentOutOfRangeException(nameof(SafeAreaInset), SafeAreaInset, "the safe-area inset is a number of pixels, 0 or more");
        if (FixedDelta is { } d && (!float.IsFinite(d) || d <= 0f || d > 1f))
            throw new ArgumentOutOfRangeException(nameof(FixedDelta), d, "a fixed frame step is between 0 and 1 second");
    }
}
