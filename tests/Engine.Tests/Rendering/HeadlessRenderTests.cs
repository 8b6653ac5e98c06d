/*
 * Exercises the rendering layer where it gives results without a window. Tests that need game
 * objects open a seeded Runtime first, create objects through the engine's static API, then push
 * time forward by hand with Frame(1/60), so 60 calls make one second. The letterbox, mouse mapping
 * and window option tests call their functions directly and need no Runtime. Log sinks and
 * environment variables are shared by the whole process, so the tests that touch them put them
 * back in a finally block.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Xunit;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>Rendering pieces that run without a window: particles, camera maths, letterbox, input mapping, capture refusals.</summary>
public sealed class HeadlessRenderTests
{
    [Fact]
    public void A_burst_lives_out_its_lifetime_and_stops_while_a_loop_keeps_emitting()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        ParticleSystem burst = ParticleSystem.Create(ParticlePreset.HitStars, Vector3.Zero);
        ParticleSystem loop = ParticleSystem.Create(ParticlePreset.Sparkles, Vector3.Zero);
        loop.loop = true;
        // The two seconds run below cover four of these half-second durations, so the loop can
        // only still be emitting if it restarts itself.
        loop.duration = 0.5f;
        loop.emission.rateOverTime = 20f;
        burst.Play();
        loop.Play();
        // No frame has run yet: the burst has to be emitted inside Play itself.
        Assert.Equal(burst.emission.burstCount, burst.particleCount);
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f); // 2 s: past the longest lifetime
        Assert.Equal(0, burst.particleCount);
        Assert.False(burst.isPlaying);
        Assert.True(loop.isPlaying && loop.particleCount > 0);
        // Stop without clear only ends emission. isPlaying stays true until the last live particle
        // dies, which the next two seconds allow for.
        loop.Stop();
        Assert.True(loop.isPlaying, "stopping lets the live particles play out");
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);
        Assert.False(loop.isPlaying);
        Assert.Equal(0, loop.particleCount);
        loop.Play();
        // No frame runs between Play and this call, so clearing must empty the system and end
        // playback at once.
        loop.Stop(clear: true);
        Assert.Equal(0, loop.particleCount);
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void Particles_fall_under_gravity_and_do_not_touch_the_games_random_sequence()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 7 });
        // A separate source with the same seed gives the first value the game should draw. If
        // creating or simulating particles took even one number from the game's sequence,
        // Random.value would return a later one.
        float expected = new RandomSource(7).Value();
        ParticleSystem ps = ParticleSystem.Create(ParticlePreset.Confetti, new Vector3(0, 5, 0));
        ps.Play();
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        Assert.Equal(expected, Core.Random.value);
        Assert.True(ps.particleCount > 0);
        // Only the sign of the sum matters: single pieces may still be rising after one second,
        // but the cloud as a whole must be falling.
        float sumVy = 0f;
        foreach (ParticleSystem.Particle p in ps.Particles) sumVy += p.velocity.Y;
        Assert.True(sumVy < 0f, "after a second the confetti should be coming down");
    }

    [Fact]
    public void Steady_headless_frames_with_renderers_and_particles_allocate_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Build(() =>
        {
            RenderBench.BuildTrack(3);
            RenderBench.BuildCrowd(3);
            RenderBench.AddRunnerCamera();
        });
        ParticleSystem ps = ParticleSystem.Create(ParticlePreset.Sparkles, Vector3.Zero);
        ps.loop = true;
        ps.emission.rateOverTime = 30f;
        ps.Play();
        var label = new GameObject("Price").AddComponent<WorldText>();
        label.text = "120";
        // Warm-up: one-time costs such as first-use buffers are paid here, before the counter is
        // read.
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        // The counter is cumulative and covers this thread alone, so the difference after 120
        // frames is exactly what those frames allocated here. A single small object in any of them
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_and_projects_plus_x_to_the_right()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        // The view's centre is therefore (270, 480), which the projections below are measured
        // against.
        Screen.SetViewSize(540, 960, 96f);
        // Enabled but untagged, so it must not be picked as the main camera.
        var other = new GameObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var go = new GameObject("Main") { tag = "MainCamera" };
        Camera cam = go.AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        cam.enabled = false;
        Assert.Null(Camera.main);
        cam.enabled = true;

        // With no rotation the camera looks along +z, so the origin lies 10 units ahead. That
        // distance comes back as the Z of the screen point.
        go.transform.position = new Vector3(0, 0, -10);
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, centre.X, 1);
        Assert.Equal(480f, centre.Y, 1);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 480f, "screen y is up");
        // turned to look down -z, +x is now on the left
        go.transform.rotation = Quaternion.Euler(0, 180, 0);
        // Moved to the other side as well as turned, so the origin stays in front of the camera.
        go.transform.position = new Vector3(0, 0, 10);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X < 270f);
        // The ray through the centre pixel must be the camera's own forward direction, now -z.
        Vector3 dir = cam.ScreenPointToDirection(new Vector2(270, 480));
        Assert.True(Vector3.Distance(dir, -Vector3.UnitZ) < 1e-4f);
        GC.KeepAlive(other);
    }

    /// <summary>
    /// A window that is too wide keeps its height: 1024 * 9 / 16 = 576 wide, with (1280 - 576) / 2
    /// = 352 on the left. One that is too tall keeps its width: 500 * 16 / 9 rounds to 889, and
    /// half of the 1111 left over is cut to 555.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(500, 2000, 0, 555, 500, 889)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_view_is_letterboxed_to_nine_by_sixteen(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), WindowHost.Letterbox(ww, wh));
    }

    [Theory]
    [InlineData(352, 1023, true, 0, 1)]     // bottom-left of the view
    [InlineData(927, 0, true, 575, 1024)]   // top-right
    [InlineData(351, 500, false, 0, 0)]     // in the left bar
    [InlineData(928, 500, false, 0, 0)]     // in the right bar
    public void The_mouse_maps_to_view_pixels_with_y_up_and_is_absent_outside(int mx, int my, bool inside, int vx, int vy)
    {
        // Y is flipped against the view's height: 1024 - 1023 = 1 on the bottom row and 1024 - 0 =
        // 1024 on the top one. Columns run from 352 up to but not including 352 + 576 = 928. The
        // point is compared only for rows inside the view.
        bool got = RaylibInputSource.MapToView((352, 0, 576, 1024), new Vector2(mx, my), out Vector2 p);
        Assert.Equal(inside, got);
        if (inside) Assert.Equal(new Vector2(vx, vy), p);
    }

    [Fact]
    public void Without_a_window_captures_refuse_and_say_so()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // A fresh name each run, so a file left by something else cannot upset the File.Exists
            // check.
            string path = Path.Combine(Path.GetTempPath(), $"zcap-{Guid.NewGuid():N}.png");
            Assert.False(ScreenCapture.CaptureToPng(path));
            Assert.False(File.Exists(path));
            // The refusal still hands back a texture of the screen's width, so callers get an
            // object and not null.
            Texture2D blank = ScreenCapture.CaptureScreenshotAsTexture();
            Assert.Equal(Screen.width, blank.width);
            Assert.Contains(sink.Messages, m => m.Contains("needs a window"));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>raylib crashes the process on its first GL call after a failed open, so both cases must stop before it.</summary>
    [Theory]
    [InlineData(null, "No display: DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(":987", "No display: the X server at DISPLAY=:987 does not answer")]
    public void With_no_display_the_window_host_says_so_in_one_line_and_fails(string? fakeDisplay, string expected)
    {
        // Kept for the finally block, since these variables belong to the whole process and later
        // tests would see the changes.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", fakeDisplay);
            // Cleared in both cases so that DISPLAY alone decides the outcome. Setting a variable
            // to null removes it.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            bool started = false;
            // The start callback must not run when the display check fails, and the failure is
            // reported through the exit code, not an exception.
            int code = new WindowHost(new WindowHostOptions { Frames = 1 }).Run(rt, () => started = true);
            Assert.Equal(WindowHost.ExitNoDisplay, code);
            Assert.False(started);
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(expected));
            Assert.False(GraphicsDevice.IsReady);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Bad_window_options_are_refused_with_a_clear_message()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowHostOptions { Width = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowHostOptions { Frames = -1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowHostOptions { SafeAreaInset = -5 }));
        // Every ordered comparison with NaN is false, so a plain "less than zero" test would let
        // it through. This case holds the constructor to refusing it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WindowHost(new WindowHostOptions { FixedDelta = float.NaN }));
    }
}
