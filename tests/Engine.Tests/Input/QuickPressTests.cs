/*
 * Checks that a click or key tap shorter than a frame still reads as a press on one frame and a
 * release on the next. Run plays a scripted input through a fixture's runtime and notes what the
 * input API answers after each frame, for the tests to compare. The last test sends real pointer
 * events to the X server through native calls and looks for the same answers in an open window.
 * Where there is no display it writes the reason and returns, which counts as a pass.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Tests.EngineCore;
using InputApi = Zandoria.Engine.Input.Input;

namespace Zandoria.Engine.Tests.InputTests;

/// <summary>A press that happened counts, even when it was over before the frame read the input.</summary>
public partial class QuickPressTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first three values are for mouse button 0, the last three for the key that Run watches.
    /// Records compare by value, so a test can check a whole frame with one Equal.
    /// </summary>
    private sealed record Seen(bool Pressed, bool Down, bool Released, bool KeyDown, bool Key, bool KeyUp);

    /// <summary>
    /// Entry i of the result is what a script would read during frame i. Tests of the mouse leave
    /// the key at its default, and its three values then stay false.
    /// </summary>
    private static List<Seen> Run(Action<ScriptedInput> script, int frames, KeyCode key = KeyCode.Space)
    {
        using var f = new EngineFixture();
        var input = new ScriptedInput();
        InputSystem.For(f.Rt).State.Source = input;
        script(input);
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            f.Rt.Frame(1f / 60f);
            // Read after the frame has been stepped: the one-frame press and release flags hold
            // until the next step.
            seen.Add(new Seen(InputApi.GetMouseButtonDown(0), InputApi.GetMouseButton(0), InputApi.GetMouseButtonUp(0),
                InputApi.GetKeyDown(key), InputApi.GetKey(key), InputApi.GetKeyUp(key)));
        }
        return seen;
    }

    [Fact]
    public void A_click_within_one_frame_reads_as_a_one_frame_press_then_a_release()
    {
        // The wait takes frame 0 and the tap frame 1. The release shows on frame 2, although the
        // script is only waiting by then.
        List<Seen> s = Run(i => i.Wait().TapWithinFrame(new Vector2(100, 200)).Wait(2), 4);
        Assert.Equal(new Seen(false, false, false, false, false, false), s[0]);
        Assert.Equal(new Seen(true, true, false, false, false, false), s[1]);
        Assert.Equal(new Seen(false, false, true, false, false, false), s[2]);
        Assert.Equal(new Seen(false, false, false, false, false, false), s[3]);
    }

    [Fact]
    public void Two_quick_clicks_on_consecutive_frames_are_two_presses()
    {
        // The taps fall on frames 0 and 2, which leaves frames 1 and 3 for their releases.
        List<Seen> s = Run(i => i.TapWithinFrame(new Vector2(10, 10)).Wait().TapWithinFrame(new Vector2(10, 10)).Wait(), 4);
        Assert.Equal(new[] { true, false, true, false }, s.Select(x => x.Pressed));
        Assert.Equal(new[] { false, true, false, true }, s.Select(x => x.Released));
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.F3)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.A)]
    public void A_key_tapped_within_one_frame_reads_as_down_then_up(KeyCode key)
    {
        // The key is given twice, once to the script that taps it and once to Run, which has to
        // know what to watch.
        List<Seen> s = Run(i => i.KeyTapWithinFrame(key).Wait(2), 3, key);
        Assert.Equal((true, true, false), (s[0].KeyDown, s[0].Key, s[0].KeyUp));
        Assert.Equal((false, false, true), (s[1].KeyDown, s[1].Key, s[1].KeyUp));
        Assert.Equal((false, false, false), (s[2].KeyDown, s[2].Key, s[2].KeyUp));
    }

    // ---- through a real window: the X server gets a click pressed and released between two frames

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    /// <summary>
    /// Waits until the server has handled the requests sent so far; a discard of 0 keeps the events
    /// already queued.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
    /// <summary>
    /// A screen of -1 means the screen the pointer is on, and a delay of 0 sends the event at once.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [Fact]
    public void In_the_window_a_click_between_two_frames_is_seen()
    {
        if (WindowHost.WhyNoDisplay() is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        IntPtr x;
        try { x = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!); }
        catch (DllNotFoundException) { output.WriteLine("not run: libXtst is missing"); return; }
        // a hidden window before this one must not leave it hidden
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new WindowHost(new WindowHostOptions { Width = 270, Height = 480, VSync = false, FixedDelta = 1f / 60f, Msaa = false });
        Assert.Equal(WindowHost.ExitOk, host.Open(rt));
        try
        {
            Assert.False(Raylib_cs.Raylib.IsWindowHidden(), "the window opened hidden");
            Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
            // off the window first: a pointer already resting where the window opened sends no enter
            XTestFakeMotionEvent(x, -1, 1, 1, 0);
            XSync(x, 0);
            host.Step(1f / 60f);
            // a busy machine may map the window late: keep nudging the pointer until it is seen
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The target is the middle of the 270 by 480 window. Adding i & 1 shifts it by one
            // pixel on every other try, so each event is a real movement. The window's position is
            // read again each time, as it may still change while the window is being mapped.
            for (int i = 0; !InputApi.mousePresent && waited.Elapsed < TimeSpan.FromSeconds(10); i++)
            {
                at = Raylib_cs.Raylib.GetWindowPosition();
                XTestFakeMotionEvent(x, -1, (int)at.X + 135 + (i & 1), (int)at.Y + 240, 0);
                XSync(x, 0);
                Thread.Sleep(20);
                host.Step(1f / 60f);
            }
            Assert.True(InputApi.mousePresent, "the window never saw the pointer over it");
            // The button must be up beforehand, so that a press seen below can only come from the
            // click sent next.
            Assert.False(InputApi.GetMouseButton(0));

            // Press and release go out with no step between them. The sync and the short sleep
            // give both time to reach the window, so the next step can find them waiting together.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            Thread.Sleep(50);
            bool pressed = false, released = false;
            // Press and release show on different frames, so the answers are gathered over three
            // steps.
            for (int i = 0; i < 3; i++)
            {
                host.Step(1f / 60f);
                pressed |= InputApi.GetMouseButtonDown(0);
                released |= InputApi.GetMouseButtonUp(0);
            }
            Assert.True(pressed, $"the click was lost (pointer {InputApi.mousePosition}, present {InputApi.mousePresent}, window at {at}, focused {Raylib_cs.Raylib.IsWindowFocused()})");
            Assert.True(released);
        }
        finally
        {
            // Runs after a failed assert too, so neither the window nor the display connection
            // outlives the test. The runtime is disposed later, when the method ends.
            host.Close();
            XCloseDisplay(x);
        }
    }
}
