using System.Numerics;
using Xunit.Abstractions;
using Zandoria.Content.Testing;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

/// <summary>The footballer in the real game scene: on the built track and its navigation mesh.</summary>
public class RunnerGameSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// One short run: stand, tap to start, drag right and lean, swipe down to tackle, fall and
    /// tumble. <paramref name="frame"/> runs each frame (headless or in a window); <paramref name="shot"/>
    /// is called at the moments worth a picture, before the frame that shows them.
    /// </summary>
    private static void Play(GameSession s, Action frame, Action<string> shot)
    {
        ScriptedInput input = s.Host.Input;
        Player p = s.Level.player!;
        Vector2 c = s.ScreenCentre;
        void Frames(int n) { for (int i = 0; i < n; i++) frame(); }

        Frames(10);
        float z0 = p.transform.position.Z;
        Assert.False(s.Level.gameStart);
        shot("runner-standing.png");
        Frames(1);

        input.Tap(c);
        Frames(3);
        Assert.True(s.Level.gameStart, s.WhyNotStarted(c));
        Assert.True(p.skillContainer!.activeSelf);
        Frames(50);
        Assert.InRange(p.transform.position.Z - z0, 12f, 18f);

        // a long fast drag right: he steers and leans, and the pitch's edge holds him
        input.Press(c).DragAlong(6, c + new Vector2(60, 0)).DragAlong(24, c + new Vector2(460, 0));
        Frames(24);
        Assert.True(p.transform.position.X > 2f, $"x = {p.transform.position.X}");
        Assert.True(p.leaningControl!.currentLean > 2f);
        shot("runner-steering.png");
        Frames(30);
        Assert.InRange(p.transform.position.X, 2f, 5f);
        input.Release();

        // back to the middle slowly, then a downward swipe tackles
        input.Press(c).DragAlong(6, c - new Vector2(60, 0)).DragAlong(60, c - new Vector2(300, 0)).Release();
        Frames(70);
        input.Swipe(c + new Vector2(0, 200), c - new Vector2(0, 120), 5);
        Frames(8);
        Assert.True(p.isTackleing);
        Frames(6);
        shot("runner-tackle.png");
        Frames(110); // up again and running

        // a fall: the run ends and the body tumbles on as a ragdoll, coming to rest on the pitch
        Transform pelvis = p.anim!.GetComponent<HumanoidRig>()!.Bone(HumanoidBone.Pelvis)!;
        float standing = pelvis.position.Y;
        p.Fall();
        Assert.False(s.Level.gameStart);
        Assert.All(p.rigidbodys, rb => Assert.False(rb.isKinematic));
        Frames(80);
        shot("runner-ragdoll.png");
        Frames(25);
        Assert.True(pelvis.position.Y < standing - 0.2f, $"pelvis {pelvis.position.Y}, stood at {standing}");
        Assert.True(pelvis.position.Y > -0.3f, $"pelvis {pelvis.position.Y} went through the pitch");
    }

    [Fact]
    public void The_touch_reader_is_there_before_play_so_the_first_step_of_play_builds_no_object()
    {
        using GameSession s = GameSession.Start(level: 1, seed: 5);
        s.Step(2);
        Swipe? before = EngineObject.FindObjectOfType<Swipe>();
        Assert.NotNull(before);
        int objects = s.Runtime.Objects.Count;
        s.Host.Input.Tap(s.ScreenCentre);
        Assert.True(s.StepUntil(() => s.Level.gameStart, 10), s.WhyNotStarted(s.ScreenCentre));
        s.Step(3);
        Assert.Same(before, EngineObject.FindObjectOfType<Swipe>());
        Assert.Same(before, Swipe.Instance);
        Assert.True(s.Runtime.Objects.Count <= objects, $"{s.Runtime.Objects.Count - objects} objects made by the start of play");
    }

    [Fact]
    public void On_the_game_scene_he_starts_on_a_tap_steers_tackles_and_falls_as_a_ragdoll()
    {
        using GameSession s = GameSession.Start(level: 2);
        Play(s, s.Step, _ => { });
    }

    [Fact]
    public void In_the_window_the_run_steering_tackle_and_ragdoll_show()
    {
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" to draw the run.");
            return;
        }
        using GameSession s = GameSession.Start(level: 2);
        var window = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, VSync = false, FixedDelta = 1f / 60f, FollowFocus = false });
        Assert.Equal(WindowHost.ExitOk, window.Open(s.Runtime));
        string dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "runner");
        Directory.CreateDirectory(dir);
        var shots = new List<string>();
        try
        {
            // the window hooks its own mouse; the script drives the game instead
            InputSystem.For(s.Runtime).State.Source = s.Host.Input;
            Play(s, () => window.Step(1f / 60f), name =>
            {
                string path = Path.Combine(dir, name);
                ScreenCapture.CaptureToPng(path);
                shots.Add(path);
            });
        }
        finally
        {
            window.Close();
        }
        foreach (string path in shots)
        {
            Assert.True(File.Exists(path), path);
            output.WriteLine("capture: " + path);
        }
    }
}
