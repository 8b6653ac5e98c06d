using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// Runs a runtime in a resizable portrait window: the game view is letterboxed to 9:16 inside
/// it, the mouse is finger 0, and each frame is drawn in the frame's draw stage and shown at the
/// end of it. Without a display it says so and returns a non-zero code; it never draws into nothing.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitScreenshotFailed = 1;
    public const int ExitNoDisplay = 2;

    private readonly WindowHostOptions _options;
    private readonly RaylibInputSource _input = new();
    private DeviceFinger? _finger;
    private int _viewW, _viewH;

    public WindowHost(WindowHostOptions options)
    {
        options.Validate();
        _options = options;
    }

    public WindowHostOptions Options => _options;
    internal bool IsOpen { get; private set; }
    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Whether a window can open: on Linux an X server (or XWayland) must answer; always true on Windows and macOS.</summary>
    public static bool IsDisplayAvailable() => WindowDisplayProbe.WhyNot() is null;

    /// <summary>
    /// Null when a window can open, else why not in one line. Anything that opens a raylib window
    /// asks this first: it waits for a display that is slow to answer and keeps a connection to it
    /// open, so the server cannot reset under the window.
    /// </summary>
    public static string? WhyNoDisplay() => WindowDisplayProbe.WhyNot();

    /// <summary>
    /// Opens the window, calls <paramref name="onStart"/> (load the first scene there), runs frames
    /// until the window is closed, the game quits or the frame count is reached, then closes.
    /// Returns 0, or <see cref="ExitNoDisplay"/> without a window, or <see cref="ExitScreenshotFailed"/>
    /// when the asked-for screenshot could not be written.
    /// </summary>
    public int Run(Runtime rt, Action? onStart = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return Run(Task.FromResult(rt), onStart);
    }

    /// <summary>
    /// <see cref="Run(Runtime, Action?)"/> for a runtime still being made (on a worker thread): the
    /// window opens meanwhile, and the runtime is waited for only once it is open. A runtime that
    /// failed to be made closes the window and its exception comes out of here.
    /// </summary>
    public int Run(Task<Runtime> runtime, Action? onStart = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int open = OpenWindow();
        if (open != ExitOk) return open;
        Runtime rt;
        try
        {
            rt = runtime.GetAwaiter().GetResult();
        }
        catch
        {
            AbandonWindow();
            throw;
        }
        Attach(rt);
        string? shot = _options.ScreenshotPath;
        int writtenBefore = ScreenCapture.CapturesWritten;
        try
        {
            onStart?.Invoke();
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !rt.QuitRequested && rt.IsPlaying)
            {
                bool lastFrame = _options.Frames > 0 && FramesRun == _options.Frames - 1;
                if (lastFrame && shot is not null) ScreenCapture.CaptureToPng(shot);
                double now = clock.Elapsed.TotalSeconds;
                float dt = _options.FixedDelta ?? (FramesRun == 0 ? 1f / 60f : (float)(now - last));
                last = now;
                Step(dt);
                if (FramesRun == 1)
                {
                    LogFirstFrame();
                    _options.AfterFirstFrame?.Invoke();
                }
                if (_options.Frames > 0 && FramesRun >= _options.Frames) break;
            }
        }
        finally
        {
            Close();
        }

        if (shot is not null && _options.Frames > 0)
        {
            if (ScreenCapture.CapturesWritten == writtenBefore || !File.Exists(shot))
            {
                Log.Write(LogLevel.Error, $"The screenshot {shot} was not written");
                return ExitScreenshotFailed;
            }
            Log.Write(LogLevel.Info, $"Screenshot written to {Path.GetFullPath(shot)}");
        }
        return ExitOk;
    }

    /// <summary>Milliseconds from the process's start to the end of its first drawn frame (0 before it).</summary>
    public static double FirstFrameMilliseconds { get; private set; }

    private static void LogFirstFrame()
    {
        if (FirstFrameMilliseconds > 0) return;
        using Process self = Process.GetCurrentProcess();
        FirstFrameMilliseconds = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Write(LogLevel.Info, $"First frame drawn {FirstFrameMilliseconds:0} ms after the process started");
    }

    private Runtime? _rt;
    private IDisposable? _displayLock;
    private IInputSource? _previousSource;

    /// <summary>
    /// Opens the window and hooks the runtime to it without running frames (benchmarks and tools
    /// step frames themselves with <see cref="Step"/>, then <see cref="Close"/>). Returns 0 or
    /// <see cref="ExitNoDisplay"/>.
    /// </summary>
    public int Open(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        int open = OpenWindow();
        if (open != ExitOk) return open;
        Attach(rt);
        return ExitOk;
    }

    /// <summary>Opens the window (no runtime needed yet); 0 or <see cref="ExitNoDisplay"/>.</summary>
    private int OpenWindow()
    {
        if (WindowDisplayProbe.WhyNot() is { } why)
        {
            Log.Write(LogLevel.Error, why);
            return ExitNoDisplay;
        }
        if (GraphicsDevice.IsReady) throw new InvalidOperationException("a window is already open in this process");

        // what the first frames would otherwise wait for is made on worker threads while the window opens
        UI.UiFont.BeginLoadingDefault();
        UI.Sprite.PrepareInBackground = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        _displayLock = DisplayLock.Acquire();
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            UndoOpening();
            Log.Write(LogLevel.Error, "The window could not open: the display refused it or OpenGL 3.3 is missing.");
            return ExitNoDisplay;
        }
        // raylib adds configuration flags to those of earlier windows of the process and never
        // forgets them: a window opened after a hidden one would stay hidden
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            _options.AfterWindowOpens?.Invoke();
        }
        catch
        {
            // what the window waited for failed (another copy holds the save folder): no window is left behind
            AbandonWindow();
            throw;
        }
        return ExitOk;
    }

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> that never got its runtime.</summary>
    private void AbandonWindow()
    {
        Raylib.CloseWindow();
        UndoOpening();
    }

    /// <summary>Hooks the runtime to the open window.</summary>
    private void Attach(Runtime rt)
    {
        _rt = rt;
        IsOpen = true;
        FramesRun = 0;
        GraphicsDevice.ContextCreated();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(_options.VSync ? 0 : FrameCap());
        AttachSystems(rt);
        RenderSystem.For(rt);
        InputSystem input = InputSystem.For(rt);
        _previousSource = input.State.Source;
        input.State.Source = _finger ??= new DeviceFinger(_input, new RaylibGamepadSource());
        if (_options.RememberGeometry) WindowGeometry.Restore();
        _viewW = _viewH = 0;
        _vsyncSetting = QualitySettings.vSyncCount;
        UpdateView();
    }

    // a window that did not open leaves nothing switched on for what runs after it in the process:
    // pictures are made only when read again, and texts stop waiting for a first frame that never comes
    private void UndoOpening()
    {
        UI.Sprite.PrepareInBackground = false;
        UI.UiFont.FinishLoadingDefault();
        _displayLock?.Dispose();
        _displayLock = null;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds in the open window.</summary>
    public void Step(float dt)
    {
        if (!IsOpen || _rt is null) throw new InvalidOperationException("the window is not open");
        if (Raylib.IsWindowResized()) UpdateView();
        ApplyVSyncSetting();
        Application.isFocused = !_options.FollowFocus || Raylib.IsWindowFocused();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            UpdateView();
        }
        _rt.Frame(dt);
        FramesRun++;
        // the interface font's atlas uploads from the second frame on: the first shows without waiting for it
        if (FramesRun == 1) UI.UiFont.FirstFrameShown();
    }

    private int _vsyncSetting;

    /// <summary>The options choose vertical sync at the start; a later change of <see cref="QualitySettings.vSyncCount"/> switches it.</summary>
    private void ApplyVSyncSetting()
    {
        int v = QualitySettings.vSyncCount;
        if (v == _vsyncSetting) return;
        _vsyncSetting = v;
        if (v > 0) { Raylib.SetWindowState(ConfigFlags.VSyncHint); Raylib.SetTargetFPS(0); }
        else { Raylib.ClearWindowState(ConfigFlags.VSyncHint); Raylib.SetTargetFPS(FrameCap()); }
    }

    /// <summary>Whether the player asked to close the window (its close button).</summary>
    public bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    /// <summary>Frees the GPU copies made in this window and closes it.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (_options.RememberGeometry) WindowGeometry.Remember();
        Application.isFocused = true;
        ScreenCapture.DropPending();
        if (_rt is not null) InputSystem.For(_rt).State.Source = _previousSource;
        _input.Dispose();
        GraphicsDevice.ContextClosing();
        UI.UiRenderer.ReleaseGpuResources();
        // without a window, pictures are made only when something reads them
        UI.Sprite.PrepareInBackground = false;
        IsOpen = false;
        _rt = null;
        Raylib.CloseWindow();
        UI.UiFont.FinishLoadingDefault();
        _displayLock?.Dispose();
        _displayLock = null;
    }

    private int FrameCap()
    {
        if (_options.FrameCap > 0) return _options.FrameCap;
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }

    private void AttachSystems(Runtime rt)
    {
        WindowBeginFrameSystem begin = rt.GetOrAddSystem(() => new WindowBeginFrameSystem(this));
        begin.Host = this;
        WindowPresentSystem present = rt.GetOrAddSystem(() => new WindowPresentSystem(this));
        present.Host = this;
        rt.GetOrAddSystem(static () => new DebugViewSystem());
    }

    /// <summary>The 9:16 view centred in a window of the given size.</summary>
    public static (int x, int y, int width, int height) Letterbox(int windowW, int windowH)
    {
        windowW = Math.Max(1, windowW); windowH = Math.Max(1, windowH);
        int w, h;
        if (windowW * 16 > windowH * 9) { h = windowH; w = Math.Max(1, (int)MathF.Round(windowH * 9f / 16f)); }
        else { w = windowW; h = Math.Max(1, (int)MathF.Round(windowW * 16f / 9f)); }
        return ((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    private void UpdateView()
    {
        (int x, int y, int width, int height) view = Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        GraphicsDevice.ViewRect = view;
        _input.View = view;
        if (view.width == _viewW && view.height == _viewH) return;
        _viewW = view.width; _viewH = view.height;
        Screen.SetViewSize(view.width, view.height, 96f);
        int inset = Math.Min(_options.SafeAreaInset, view.height / 4);
        Screen.safeArea = new Rect(0, 0, view.width, view.height - inset);
    }

    /// <summary>The simulated notch over the top of the view (drawn after captures: screenshots do not show it).</summary>
    internal void DrawNotch()
    {
        int inset = Math.Min(_options.SafeAreaInset, _viewH / 4);
        if (inset <= 0) return;
        float w = _viewW * 0.36f;
        var r = new Rectangle((_viewW - w) * 0.5f, -inset * 0.5f, w, inset * 1.5f);
        Raylib.DrawRectangleRounded(r, 0.6f, 8, new Raylib_cs.Color(0, 0, 0, 255));
    }

    /// <summary>A 2D projection with the origin at the top-left and y down, row-vector convention.</summary>
    internal static Matrix4x4 Ortho(int w, int h)
    {
        float l = 0, r = w, t = 0, b = h, n = 0f, f = 1f;
        return new Matrix4x4(
            2f / (r - l), 0, 0, 0,
            0, 2f / (t - b), 0, 0,
            0, 0, -2f / (f - n), 0,
            -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);
    }
}
