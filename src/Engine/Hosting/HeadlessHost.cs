using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Hosting;

public sealed class HeadlessHostOptions
{
    /// <summary>Length of every frame in seconds; fixed so a run is reproducible.</summary>
    public float FrameLength { get; init; } = 1f / 60f;
    /// <summary>Quit after this many frames (null: until the game quits).</summary>
    public int? Frames { get; init; }
    public int ViewWidth { get; init; } = 540;
    public int ViewHeight { get; init; } = 960;
}

/// <summary>
/// Runs the frame loop with no window and no audio device, fixed frame length and scripted
/// input. Tests, the autoplay bot and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HeadlessHostOptions _options;

    public ScriptedInput Input { get; } = new();
    /// <summary>The scripted gamepad; with the keys it reaches the game as the finger (<see cref="DeviceFinger"/>).</summary>
    public ScriptedGamepad Pad { get; } = new();
    public DeviceFinger Finger { get; }
    public Runtime Runtime { get; }

    public HeadlessHost(Runtime runtime, HeadlessHostOptions? options = null)
    {
        _options = options ?? new HeadlessHostOptions();
        Runtime = runtime;
        Screen.SetViewSize(_options.ViewWidth, _options.ViewHeight, 96f);
        Finger = new DeviceFinger(Input, Pad);
        InputSystem.For(runtime).State.Source = Finger;
        // Nobody sits at a headless run: links the game asks for are logged, not opened.
        if (Application.UrlOpener is SystemUrlOpener) Application.UrlOpener = new HeadlessUrlOpener();
    }

    /// <summary>Advances one frame.</summary>
    public void Step() => Runtime.Frame(_options.FrameLength);

    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Runs the configured number of frames (or until the game quits); returns the exit code.</summary>
    public int Run()
    {
        int frames = 0;
        while (!Runtime.QuitRequested && (_options.Frames is not { } max || frames < max))
        {
            Step();
            frames++;
        }
        return 0;
    }
}
