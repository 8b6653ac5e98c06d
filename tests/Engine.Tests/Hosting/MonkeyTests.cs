/*
 * Tests a seeded source of random gestures and the watch that tallies what goes wrong while a
 * runtime steps its frames. Start prepares a run: it makes the runtime, sets the view, installs
 * the gestures as the input source, sends the log to memory and attaches the watch. The tests then
 * step 1/60 second frames and read the watch's report or the input state. Log sinks are global, so
 * each test ends by putting a console sink back.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Tests.Hosting;

public class MonkeyTests
{
    private sealed class Thrower : ScriptBehaviour
    {
        public int every = 100;
        protected internal override void Update()
        {
            // A run of 300 consecutive frame numbers holds three multiples of 100 wherever it
            // starts, hence the 3 exceptions expected below.
            if (Time.frameCount % every == 0) throw new InvalidOperationException("boom");
        }
    }

    private sealed class Spinner : ScriptBehaviour
    {
        protected internal override void Update() => transform.position += Vector3.UnitX * 0.01f;
    }

    /// <summary>
    /// The one seed goes to the runtime, the gestures and the watch, so a run can be repeated from
    /// that number alone.
    /// </summary>
    private static (Runtime rt, MonkeyWatch watch, MonkeyInput input) Start(int seed = 5)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        Screen.SetViewSize(540, 960, 96f);
        var input = new MonkeyInput(seed);
        InputSystem.For(rt).State.Source = input;
        Log.SetSinks(new MemoryLogSink());
        return (rt, MonkeyWatch.Attach(rt, seed), input);
    }

    [Fact]
    public void The_watch_counts_caught_exceptions_and_frames_with_a_pose_that_is_not_a_number()
    {
        (Runtime rt, MonkeyWatch watch, _) = Start();
        using (rt)
        {
            GameObject lost = null!;
            rt.Build(() =>
            {
                new GameObject("Thrower").AddComponent<Thrower>();
                lost = new GameObject("Lost");
                new GameObject("Spinner").AddComponent<Spinner>();
            });
            for (int i = 0; i < 300; i++)
            {
                // Both changes are made before the frame is stepped, so the pose is not a number
                // for i = 120 to 129: ten frames.
                if (i == 120) lost.transform.localPosition = new Vector3(float.NaN, 0f, 0f);
                if (i == 130) lost.transform.localPosition = Vector3.Zero;
                rt.Frame(1f / 60f);
            }
            MonkeyReport r = watch.Report;
            Assert.Equal(300, r.frames);
            Assert.Equal(3, r.exceptions);
            Assert.Equal(10, r.nonFiniteFrames);
            Assert.False(r.Clean);
            Assert.Equal("monkey: 300 frames, seed 5: 3 exceptions, 10 non-finite frames, 0 stalled scenes", r.ToString());
        }
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void A_scene_that_sits_unchanged_for_over_a_minute_counts_as_one_stall_and_a_change_ends_it()
    {
        (Runtime rt, MonkeyWatch watch, _) = Start();
        using (rt)
        {
            // 59 seconds of frames stay just under the minute; the next 70 bring the same scene to
            // 129 seconds, where a count per minute would already give two.
            for (int i = 0; i < 60 * 59; i++) rt.Frame(1f / 60f);
            Assert.Equal(0, watch.Report.stalledScenes);
            for (int i = 0; i < 60 * 70; i++) rt.Frame(1f / 60f);
            Assert.Equal(1, watch.Report.stalledScenes); // one stall, however long it lasts
            rt.Scenes.Register("Next", 1, static () => { });
            rt.LoadSceneNow("Next");
            // Only 30 seconds in the new scene, too short for a second stall, so the count must
            // stay at 1.
            for (int i = 0; i < 60 * 30; i++) rt.Frame(1f / 60f);
            Assert.Equal(1, watch.Report.stalledScenes);
        }
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void The_same_seed_gives_the_same_gestures_and_Escape_never_leaves_the_game()
    {
        static List<(Vector2, bool, bool, bool)> Run(int seed)
        {
            (Runtime rt, _, MonkeyInput input) = Start(seed);
            using (rt)
            {
                var seen = new List<(Vector2, bool, bool, bool)>();
                InputState s = InputSystem.For(rt).State;
                // With the back button allowed to leave the game, the QuitRequested check below is
                // made under the setting where an Escape press matters.
                Input.Input.backButtonLeavesApp = true;
                for (int i = 0; i < 8000; i++)
                {
                    rt.Frame(1f / 60f);
                    seen.Add((s.Pointer, s.PointerPresent, s.Down, s.KeyDown(KeyCode.Escape)));
                }
                Assert.False(rt.QuitRequested);
                Assert.True(input.Gestures > 50);
                return seen;
            }
        }

        List<(Vector2 p, bool present, bool down, bool escape)> a = Run(8), b = Run(8), c = Run(9);
        // The lists are compared frame by frame and without a tolerance, so all 8000 pointer
        // positions and flags must match exactly.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Contains(a, f => f.escape);
        Assert.Contains(a, f => !f.present);
        Assert.Contains(a, f => f.p.X < 0 || f.p.X > 540); // dragged past the view's edges
        Log.SetSinks(new ConsoleLogSink());
    }
}
