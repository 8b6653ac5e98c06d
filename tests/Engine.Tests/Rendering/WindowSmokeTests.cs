/*
 * Opens real windows for a few frames and checks what only a window can show: which way the view
 * faces, what screen captures hold, and how the host starts and fails. Each test first asks
 * RenderTestSupport.SkipReason and returns early when there is no display. It then builds a
 * Runtime and a small scene, hands the runtime to a WindowHost with a fixed frame count, and
 * asserts on the exit code, pixels or counters once Run has returned. Whether a window is open,
 * and the sprite and font flags, are process-wide state, so several tests also check that it is
 * left ready for the next window.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Zandoria.Engine.Tests.Rendering;

public sealed class ViewHandednessTests(ITestOutputHelper output)
{
    /// <summary>The world is left-handed in view: a camera looking down +z sees +x on its right and +y above.
    /// Solid faces also prove the culling matches the mirrored view (a wrong cull shows inside faces only).</summary>
    [Fact]
    public void Plus_x_is_on_the_right_plus_y_on_top_and_solids_show_their_outside()
    {
        // The early return makes the test count as passed, not skipped; only the output line tells
        // that nothing was drawn.
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // The reset comes before the scene is built, since AddSun reads RenderSettings for the
        // light's direction.
        RenderSettings.ResetToDefaults();
        // From z = -10 towards the origin the camera looks down +z, so the boxes at x = 2 and x =
        // -2 and the sphere at y = 3 each fall in a half of the picture of their own.
        RenderTestSupport.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        RenderTestSupport.AddSun();
        RenderTestSupport.AddMesh("Right", MeshLibrary.Box, Color.Hex("#E02020"), new Vector3(2, 0, 0), new Vector3(1.5f));
        RenderTestSupport.AddMesh("Left", MeshLibrary.Box, Color.Hex("#20E020"), new Vector3(-2, 0, 0), new Vector3(1.5f));
        RenderTestSupport.AddMesh("Top", MeshLibrary.Sphere, Color.Hex("#2040E0"), new Vector3(0, 3, 0), new Vector3(1.5f));
        Capture? cap = RenderTestSupport.RunAndCapture(rt, "handedness.png", output);
        // RunAndCapture gives null when the host returns a non-zero code, and that code is in the
        // test output.
        Assert.NotNull(cap);
        int w = cap.Width, h = cap.Height;
        // The limits leave room for shading: #E02020 is (224, 32, 32) and may darken to just above
        // 150 in red. Both other channels must stay low, so pale or mixed colours count for none
        // of the three.
        static bool Red(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;
        static bool Green(Color32 c) => c.g > 150 && c.r < 90 && c.b < 90;
        static bool DeepBlue(Color32 c) => c.b > 100 && c.r < 70 && c.g < 110;
        // Count leaves out its end column and row, so the halves meet without sharing a pixel: at
        // a width of 540 the left half is columns 0 to 269 and the right half 270 to 539.
        int redRight = cap.Count(w / 2, 0, w, h, Red), redLeft = cap.Count(0, 0, w / 2, h, Red);
        int greenLeft = cap.Count(0, 0, w / 2, h, Green), greenRight = cap.Count(w / 2, 0, w, h, Green);
        int blueTop = cap.Count(0, 0, w, h / 2, DeepBlue), blueBottom = cap.Count(0, h / 2, w, h, DeepBlue);
        output.WriteLine($"red right {redRight} left {redLeft}; green left {greenLeft} right {greenRight}; blue top {blueTop} bottom {blueBottom}");
        // Both halves are checked: more than 2000 pixels proves the shape was drawn at a fair
        // size, and zero on the other side proves it neither strays over the middle nor appears
        // mirrored.
        Assert.True(redRight > 2000 && redLeft == 0, $"the +x box should be on the right (right {redRight}, left {redLeft})");
        Assert.True(greenLeft > 2000 && greenRight == 0, $"the -x box should be on the left (left {greenLeft}, right {greenRight})");
        Assert.True(blueTop > 2000 && blueBottom == 0, $"the +y sphere should be on top (top {blueTop}, bottom {blueBottom})");
        // the box's front face is a solid square: its centre pixel is red, not sky seen through a missing face
        Assert.True(Red(cap[w / 2 + (int)(w * 0.36f), h / 2]), "the right box's front face should be solid at its centre");
    }
}

/// <summary>
/// Covers the two ways a script can ask for the frame's picture: a texture requested during Update,
/// and a PNG written from a coroutine at the end of the frame.
/// </summary>
public sealed class EndOfFrameCaptureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Makes both requests in the same frame, so that their pixels can be compared afterwards.
    /// </summary>
    private sealed class Capturer : ScriptBehaviour
    {
        public string path = "";
        public Texture2D? early;
        public bool requested;

        protected internal override void Update()
        {
            // Waits until frameCount reaches 2, then fires once; without the flag, later frames
            // would ask again and overwrite both results.
            if (requested || Time.frameCount < 2) return;
            requested = true;
            early = ScreenCapture.CaptureScreenshotAsTexture(); // asked mid-frame: filled once the frame is drawn
            StartCoroutine(AtEndOfFrame());
        }

        private System.Collections.IEnumerator AtEndOfFrame()
        {
            // Resumes after the frame is drawn, so the PNG written next holds this frame.
            yield return WaitForEndOfFrame.Instance;
            ScreenCapture.CaptureToPng(path);
        }
    }

    /// <summary>
    /// Runs four frames with a simulated 60-pixel notch, then compares both captures with the scene
    /// and with each other. The texture is read only after Run has returned, when the frame it was
    /// asked in has been drawn.
    /// </summary>
    [Fact]
    public void Captures_asked_mid_frame_or_at_end_of_frame_see_the_drawn_frame_without_the_notch()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        RenderSettings.ResetToDefaults();
        RenderTestSupport.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        RenderTestSupport.AddMesh("Middle", MeshLibrary.Box, Color.Hex("#E02020"), Vector3.Zero, new Vector3(2f));
        // At z = -20 this box lies behind the camera at z = -10, which gives the culling count
        // something to find.
        RenderTestSupport.AddMesh("Behind", MeshLibrary.Box, Color.Hex("#20E020"), new Vector3(0, 0, -20), new Vector3(2f));
        var cap = new GameObject("Capturer").AddComponent<Capturer>();
        cap.path = Path.Combine(RenderTestSupport.ArtifactDir, "end-of-frame.png");
        // A file left by an earlier run would let the File.Exists check below pass without any
        // capture.
        if (File.Exists(cap.path)) File.Delete(cap.path);
        var host = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { Frames = 4, VSync = false, FixedDelta = 1f / 60f, SafeAreaInset = 60 });
        Assert.Equal(0, host.Run(rt));
        output.WriteLine($"capture: {cap.path}");

        // 960 rows less the inset of 60 leave 900.
        Assert.Equal(900f, Zandoria.Engine.Platform.Screen.safeArea.height);
        Assert.True(RenderSystem.For(rt).Stats.culled >= 1, "the box behind the camera should be culled");
        Assert.True(File.Exists(cap.path));
        Capture png = Capture.Load(cap.path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        static bool Red(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;
        Assert.True(Red(png[270, 480]), "the end-of-frame capture should show the drawn box");
        // Row 5 lies within the 60 rows of the inset, so a notch drawn into the capture would show
        // here.
        Assert.True(png[270, 5].b > 200, "the top of the view is sky: the simulated notch is not in captures");
        Texture2D early = cap.early!;
        Assert.True(Red(early.GetPixel(270, 480)), "the mid-frame request should be filled with the drawn frame");
        // A second point, away from the box in the centre, must match exactly, whatever the sky's
        // colour is.
        Assert.Equal(png[100, 100], early.GetPixel(100, 100));
    }
}

/// <summary>The window opens while the runtime is still being made on another thread.</summary>
public sealed class RuntimeMadeWhileTheWindowOpensTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counts its own updates, to compare with the number of frames the host says it ran.
    /// </summary>
    private sealed class Counter : ScriptBehaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// The worker waits for the window and the host waits for the worker, so the run can only
    /// succeed if the window opens before the runtime exists.
    /// </summary>
    [Fact]
    public void The_window_waits_for_the_runtime_then_runs_its_frames()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        bool windowWasOpenFirst = false;
        Counter? counter = null;
        // The wait gives up after ten seconds. A host that opened no window would then fail the
        // windowWasOpenFirst check instead of hanging the test.
        Task<Runtime> making = Task.Run(() =>
        {
            // made on a worker, and only done once the window is up
            SpinWait.SpinUntil(() => Raylib_cs.Raylib.IsWindowReady(), TimeSpan.FromSeconds(10));
            windowWasOpenFirst = Raylib_cs.Raylib.IsWindowReady();
            return new Runtime(new RuntimeOptions { Seed = 1 });
        });
        var host = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { Frames = 3, VSync = false, FixedDelta = 1f / 60f });
        // The counter is made in the callback because there is no runtime to hold a GameObject
        // before the task completes.
        int code = host.Run(making, () => counter = new GameObject("Counter").AddComponent<Counter>());
        using Runtime rt = making.Result;
        Assert.Equal(0, code);
        Assert.True(windowWasOpenFirst, "the window should open without waiting for the runtime");
        // Time spent waiting for the runtime uses up none of the three frames: the host's count
        // and the script's updates agree.
        Assert.Equal(3, host.FramesRun);
        Assert.Equal(3, counter!.updates);
    }

    [Fact]
    public void A_runtime_that_could_not_be_made_closes_the_window_and_says_why()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        var host = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { Frames = 1, VSync = false });
        // Assert.Throws wants the exact type, so the task's own exception must come out of Run,
        // not an AggregateException around it.
        var e = Assert.Throws<InvalidOperationException>(() => host.Run(Task.FromException<Runtime>(new InvalidOperationException("no content"))));
        Assert.Equal("no content", e.Message);
        Assert.False(Raylib_cs.Raylib.IsWindowReady(), "no window is left open");
        // the display is free again: the next window opens and runs
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Assert.Equal(0, new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { Frames = 1, VSync = false }).Run(rt));
    }
}

public sealed class WindowOpenFailureTests(ITestOutputHelper output)
{
    /// <summary>
    /// A window whose opening fails (another copy holds the save folder) must not leave the font
    /// holding texts back for a first frame that never comes, nor pictures made ahead for no window:
    /// a headless runtime after it in the process lays its texts out as usual.
    /// </summary>
    [Fact]
    public void A_window_that_fails_to_open_leaves_texts_and_pictures_as_without_a_window()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        // The failed run's runtime is disposed at the end of this block, before the flags are
        // read.
        using (var rt = new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            // The callback's exception stands in for a start that fails once the window is up,
            // before the two frames have run.
            var host = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions
            {
                Frames = 2, VSync = false, FixedDelta = 1f / 60f,
                AfterWindowOpens = () => throw new InvalidOperationException("the save folder is held"),
            });
            Assert.Throws<InvalidOperationException>(() => host.Run(rt));
        }
        // Both flags are static and outlive the runtime, and they are read before the next window
        // opens, as that one may set them again.
        Assert.False(Zandoria.Engine.UI.Sprite.PrepareInBackground);
        Assert.False(Zandoria.Engine.UI.UiFont.IsDefaultPending);

        // and the next window opens and runs as usual
        using var again = new Runtime(new RuntimeOptions { Seed = 1 });
        var next = new Zandoria.Engine.Hosting.WindowHost(new Zandoria.Engine.Hosting.WindowHostOptions { Frames = 2, VSync = false, FixedDelta = 1f / 60f });
        Assert.Equal(0, next.Run(again));
    }
}
