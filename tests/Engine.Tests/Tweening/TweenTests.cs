/*
 * Drives the tween engine frame by frame through a real Runtime and checks values, callbacks and
 * allocations against numbers worked out by hand. A test starts tweens through the extension
 * methods or the static Tweens class, lets Run step the runtime by a fixed dt, then reads the
 * target or the Tween handle. The static entry points take no runtime argument, so they work on
 * the one held in the _rt field, and Dispose ends it before the next test builds its own. The last
 * three tests measure allocated bytes, so the order of warm-up and measurement matters in them.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Tweening;
using Xunit;

namespace Zandoria.Engine.Tests.Tweening;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so no tween left
/// running by one case is still there in the next.
/// </summary>
public sealed class TweenTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 7 });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Ten frames of the default dt make one second. The dt is real time: Time.timeScale is applied
    /// on top of it, as the delayed call test shows.
    /// </summary>
    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _rt.Frame(dt);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the length of the whole difference and not
    /// each axis. The slack absorbs the rounding of many summed frame steps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A fade target without a scene object. It starts at 1, so a fade to 0 has the full range to
    /// cover.
    /// </summary>
    private sealed class AlphaBox : IAlphaTarget
    {
        public float alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Each case starts one tween of 1 s and sets the values due at 0.25, 0.5 and the end. The
    /// shared tail then steps 25, 25 and 60 frames of 0.01 s.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("localY")]
    [InlineData("scale")]
    [InlineData("fade")]
    [InlineData("float")]
    [InlineData("path")]
    [InlineData("jump1")]
    [InlineData("jump2")]
    [InlineData("turn")]
    public void Values_at_given_times_match_hand_computed_ones(string kind)
    {
        var go = new GameObject("t");
        Transform t = go.transform;
        var box = new AlphaBox();
        float f = -1f;
        // Every reader gives a Vector3, with single floats spread over the three components, so
        // that one set of checks serves all kinds.
        Func<object> read;
        object atQuarter, atHalf, atEnd;
        switch (kind)
        {
            case "move":
                t.MoveTo(new Vector3(10, 0, -4), 1f).SetEase(Ease.Linear);
                read = () => t.position;
                atQuarter = new Vector3(2.5f, 0, -1); atHalf = new Vector3(5, 0, -2); atEnd = new Vector3(10, 0, -4);
                break;
            case "localY":
                t.localPosition = new Vector3(1, 2, 3);
                t.MoveLocalY(4f, 1f).SetEase(Ease.Linear);
                read = () => t.localPosition;
                atQuarter = new Vector3(1, 2.5f, 3); atHalf = new Vector3(1, 3, 3); atEnd = new Vector3(1, 4, 3);
                break;
            case "scale":
                // default ease is out-quad: 1 - (1 - t)^2
                t.ScaleTo(3f, 1f);
                read = () => t.localScale;
                // At a quarter the ease gives 1 - 0.75^2 = 0.4375, and the way from 1 to 3 is 2,
                // so the scale is 1.875. At half it gives 0.75, so 2.5.
                atQuarter = new Vector3(1 + 2 * 0.4375f); atHalf = new Vector3(2.5f); atEnd = new Vector3(3f);
                break;
            case "fade":
                box.FadeTo(0f, 1f).SetEase(Ease.Linear);
                read = () => new Vector3(box.alpha);
                atQuarter = new Vector3(0.75f); atHalf = new Vector3(0.5f); atEnd = Vector3.Zero;
                break;
            case "float":
                Tweens.To(0f, 100f, 1f, v => f = v).SetEase(Ease.InQuad);
                read = () => new Vector3(f);
                // In-quad is t^2: 0.0625 of 100 is 6.25 and 0.25 of 100 is 25.
                atQuarter = new Vector3(6.25f); atHalf = new Vector3(25f); atEnd = new Vector3(100f);
                break;
            case "path":
                // (0,0,0) -> (3,0,0) -> (3,4,0): 7 units at constant speed
                t.MoveAlongLocalPath([new Vector3(3, 0, 0), new Vector3(3, 4, 0)], 1f).SetEase(Ease.Linear);
                read = () => t.localPosition;
                // A quarter of 7 units is 1.75, still on the first leg. Half is 3.5: the 3 units
                // of the first leg and 0.5 up the second. Equal time per leg would give (1.5, 0,
                // 0) and (3, 0, 0) instead.
                atQuarter = new Vector3(1.75f, 0, 0); atHalf = new Vector3(3, 0.5f, 0); atEnd = new Vector3(3, 4, 0);
                break;
            case "jump1":
                t.JumpTo(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
                read = () => t.position;
                // The height follows 4 * h * t * (1 - t): with h = 2 that is 1.5 at a quarter and
                // the full 2 at half, while x moves on evenly.
                atQuarter = new Vector3(1, 1.5f, 0); atHalf = new Vector3(2, 2, 0); atEnd = new Vector3(4, 0, 0);
                break;
            case "jump2":
                t.JumpTo(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
                read = () => t.position;
                // Two jumps share the second, so each arc takes half of it. A quarter is the top
                // of the first arc and half is the landing between the two.
                atQuarter = new Vector3(1, 2, 0); atHalf = new Vector3(2, 0, 0); atEnd = new Vector3(4, 0, 0);
                break;
            case "turn":
                t.TurnToFace(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear);
                read = () => t.forward;
                float s = MathF.Sqrt(0.5f);
                // The turn goes from +Z to +X, 90 degrees in all. A quarter is 22.5 degrees, which
                // is PI / 8, and half is 45 degrees, where both components are the root of 0.5.
                atQuarter = new Vector3(MathF.Sin(MathF.PI / 8), 0, MathF.Cos(MathF.PI / 8)); atHalf = new Vector3(s, 0, s); atEnd = Vector3.UnitX;
                break;
            // Throwing here also lets the compiler see that read and the three expected values are
            // set on each path that goes on.
            default: throw new ArgumentException(kind);
        }
        Run(25, 0.01f);
        Near((Vector3)atQuarter, (Vector3)read());
        Run(25, 0.01f);
        Near((Vector3)atHalf, (Vector3)read());
        // Brings the total to 1.1 s. The spare 0.1 s keeps rounding in the summed steps from
        // leaving the tween just short of its end.
        Run(60, 0.01f);
        Near((Vector3)atEnd, (Vector3)read(), 1e-5f);
        // A finished tween must leave the active set by itself, without a kill.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The start value belongs to the end of the delay, not to the call that made the tween. Code
    /// that moves the object in the meantime relies on this to avoid a jump back.
    /// </summary>
    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var go = new GameObject("t");
        bool started = false;
        Tween tw = go.transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        // 0.4 s of the 0.5 s delay: nothing may move and OnStart may not have run.
        Run(4);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.False(started);
        go.transform.position = new Vector3(5, 0, 0); // moved while the tween waits
        Run(2); // delay ends at 0.5, then 0.1 s of play
        Assert.True(started);
        // A tenth of the way from 5 to 10 is 5.5. A start value read at creation would give 1
        // instead.
        Near(new Vector3(5.5f, 0, 0), go.transform.position);
        Assert.True(tw.IsPlaying());
    }

    /// <summary>
    /// An In ease and its Out partner mirror each other, so their midpoints add up to 1: 0.125 and
    /// 0.875 for cubic, -0.0876975 and 1.0876975 for back. The InOut eases cross at 0.5. A new ease
    /// belongs in this list with its own midpoint.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Default, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.Flash, 1f)] // 3 blinks: the first peak at t = 1/6, the second at 1/2
    public void Eases_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float atHalf)
    {
        // The ends are compared exactly, the midpoint to 4 decimals. An ease that ended at 0.99999
        // would leave tweened values just off their targets.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 4);
    }

    [Theory]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(2f, float.NaN)]
    [InlineData(4f, 2f)]
    [InlineData(0f, 0f)] // nonsense parameters fall back to the defaults
    public void Flash_blinks_and_settles_on_the_end_value(float count, float decay)
    {
        // Starts at 0, so that the alpha seen in each update is the eased value itself.
        var box = new AlphaBox { alpha = 0f };
        var seen = new List<float>();
        box.FadeTo(1f, 1f).SetEase(Ease.Flash, count, decay).OnUpdate(() => seen.Add(box.alpha));
        // A hundred steps of 0.01 must be enough to finish a tween of 1 s, although a float sum of
        // these steps can fall slightly short of 1.
        Run(100, 0.01f);
        Assert.Equal(1f, box.alpha);
        Assert.False(Tweens.IsTweening(box));
        // it blinks: rises near the end value and falls back towards the start at least once
        int peak = seen.FindIndex(v => v > 0.9f);
        // FindIndex gives -1 when no value passes 0.9, so that is ruled out first. Some later
        // value below 0.6 then shows a fall after the first peak.
        Assert.True(peak >= 0 && seen.Skip(peak).Min() < 0.6f);
        // and approaches the end without a jump in the last frames
        Assert.True(seen[^2] > 0.9f, $"second to last value {seen[^2]}");
    }

    /// <summary>
    /// Kill has two outcomes. Without completing, the object stays where it is, at 3 after 0.3 s;
    /// with it, the object jumps to 10 and OnComplete runs once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_with_or_without_completing(bool complete)
    {
        var go = new GameObject("t");
        int completed = 0;
        go.transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(3);
        // The tween was started on the transform but is killed through the game object, and the
        // result is the number of tweens ended.
        Assert.Equal(1, go.KillTweens(complete));
        Vector3 expected = complete ? new Vector3(10, 0, 0) : new Vector3(3, 0, 0);
        Near(expected, go.transform.position);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.False(Tweens.IsTweening(go.transform));
        // More frames after the kill would show a tween that still moves the object or completes a
        // second time.
        Run(5);
        Near(expected, go.transform.position);
        Assert.Equal(complete ? 1 : 0, completed);
    }

    /// <summary>
    /// Completing has to work on a tween that has not started: 0.1 s of a 5 s delay has passed, so
    /// no start value has been needed yet. The end value must be set exactly and OnComplete must
    /// still run.
    /// </summary>
    [Fact]
    public void Completing_a_tween_still_in_its_delay_jumps_to_the_end()
    {
        var go = new GameObject("t");
        bool done = false;
        go.transform.ScaleTo(2f, 1f).SetDelay(5f).OnComplete(() => done = true);
        Run(1);
        Tweens.Complete(go.transform);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        Assert.True(done);
    }

    [Fact]
    public void Killing_an_objects_tweens_leaves_delayed_calls_and_other_objects_alone()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        bool called = false;
        // A delayed call is not tied to a or b, so ending the tweens of an object must leave it
        // waiting.
        Tweens.DelayedCall(0.3f, () => called = true);
        a.transform.MoveTo(Vector3.One, 1f);
        Tween other = b.transform.MoveTo(Vector3.One, 1f);
        a.KillTweens();
        // The tween of a is already gone, so this second kill has nothing to end and must not
        // reach anything else.
        Tweens.Kill(a.transform);
        Assert.True(other.IsActive());
        Run(4);
        Assert.True(called);
        // The call fired at 0.3 s and the tween of a was killed, so after 0.4 s the tween of b is
        // the one left to count.
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(other.IsActive());
    }

    /// <summary>
    /// With the time scale at 0 game time stands still, as in a pause menu. Only tweens and calls
    /// marked as unscaled may go on, fed by the real dt of 6 * 0.1 s.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        Time.timeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tweens.To(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.To(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaledTime();
        bool realCall = false;
        Tweens.DelayedCall(0.5f, () => realCall = true, unscaledTime: true);
        Run(6);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.6f, unscaled, 4);
        Assert.True(realCall);
    }

    [Fact]
    public void Delayed_call_follows_the_time_scale()
    {
        Time.timeScale = 0.8f;
        int calls = 0;
        Tweens.DelayedCall(20f, () => calls++);
        // 20 s of game time at 0.8 is 25 s of real time: 1500 frames of 1/60 s
        Run(1499, 1f / 60f);
        // One frame short: 1499 / 60 * 0.8 is about 19.987 s of game time, so the call may not
        // have run yet.
        Assert.Equal(0, calls);
        Run(1, 1f / 60f);
        // The 1500th frame must be the one that fires, so rounding in 1500 summed steps may not
        // push the call a frame later.
        Assert.Equal(1, calls);
        Run(100, 1f / 60f);
        // The call is made once and does not repeat.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Shake_leaves_a_zero_axis_untouched_stays_within_strength_and_returns_to_the_start()
    {
        var go = new GameObject("t");
        var start = new Vector3(5, 7, 9);
        go.transform.position = start;
        // The largest offsets seen on the two shaken axes. They are gathered during the run
        // because the end position says nothing about the way there.
        float maxX = 0f, maxZ = 0f;
        go.transform.ShakePosition(0.5f, new Vector3(1, 0, 0.5f), vibrato: 20).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                Vector3 p = go.transform.position;
                Assert.Equal(start.Y, p.Y);
                maxX = MathF.Max(maxX, MathF.Abs(p.X - start.X));
                maxZ = MathF.Max(maxZ, MathF.Abs(p.Z - start.Z));
            });
        // 60 frames are 1 s, twice the length of the shake, so it is over by the checks below.
        Run(60, 1f / 60f);
        Assert.Equal(start, go.transform.position);
        // The lower bound shows that the axis really shook, the upper one that it kept to its
        // strength of 1, plus a little for rounding. The z axis below has half the strength and
        // its own bounds.
        Assert.InRange(maxX, 0.2f, 1f + 1e-5f);
        Assert.InRange(maxZ, 0.05f, 0.5f + 1e-5f);
    }

    /// <summary>
    /// The end point is compared exactly, with coordinates that floats cannot hold exactly. Adding
    /// up small moves would miss it, so the last step must set the end value itself.
    /// </summary>
    [Fact]
    public void Jump_lands_exactly_on_the_end_point_and_rises_on_the_way()
    {
        var go = new GameObject("t");
        go.transform.position = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(3.3f, 1.1f, 7.7f);
        float top = float.MinValue;
        go.transform.JumpTo(end, 1.5f, 2, 0.7f).OnUpdate(() => top = MathF.Max(top, go.transform.position.Y));
        // 50 frames are about 0.83 s, enough for the 0.7 s of the jump.
        Run(50, 1f / 60f);
        Assert.Equal(end, go.transform.position);
        // The limit is 2.1, well above the start height of 0.2 and the end height of 1.1, so a
        // straight move could not pass this check.
        Assert.True(top > end.Y + 1f, $"highest point {top}");
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0. Blending the plain angles
    /// would go 340 degrees the other way and pass 180.
    /// </summary>
    [Fact]
    public void Rotate_takes_the_shortest_way_through_zero()
    {
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, 350, 0);
        float widest = 0f;
        go.transform.RotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear)
            .OnUpdate(() => widest = MathF.Max(widest, Quaternion.Angle(go.transform.rotation, Quaternion.Identity)));
        // Half of the second, so half of the 20 degrees: the object must face 0.
        Run(5);
        Assert.True(Quaternion.Angle(go.transform.rotation, Quaternion.Identity) < 0.05f);
        Run(10);
        Assert.Equal(10f, go.transform.eulerAngles.Y, 3);
        // On the short way the object is at most 10 degrees from 0, at either end. The long way
        // would bring this up to 180.
        Assert.True(widest <= 10.01f, $"went {widest} degrees away from 0");
    }

    /// <summary>
    /// At 1.25 s the second pass is a quarter done: 2.5 when it restarts, 7.5 when it runs back
    /// from 10. A yoyo ends at the start value after an even number of loops and at the end value
    /// after an odd one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, float at125, float atEnd)
    {
        float v = -1f;
        int completed = 0;
        Tweens.To(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        Run(125, 0.01f);
        Assert.Equal(at125, v, 3);
        // 4.25 s in total, past the end of the longest case of 3 loops.
        Run(300, 0.01f);
        Assert.Equal(atEnd, v);
        // OnComplete belongs to the whole tween and not to each loop, so it runs once.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Infinite_loops_keep_going_until_killed()
    {
        float v = 0f;
        bool completed = false;
        Tween tw = Tweens.To(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);
        // 10.25 s is ten full passes and a quarter of the eleventh, hence the 2.5 below.
        Run(1025, 0.01f);
        Assert.True(tw.IsActive());
        Assert.Equal(2.5f, v, 2);
        // An endless tween has no last loop, so completing it by hand must still set the end value
        // and call OnComplete.
        tw.Kill(complete: true);
        Assert.Equal(10f, v);
        Assert.True(completed);
    }

    /// <summary>
    /// The same tween can be reached by its handle, by the game object and by the transform. Paused
    /// time does not count: 0.2 s before the pause and 0.3 s after it give 0.5, although 0.8 s have
    /// gone by.
    /// </summary>
    [Fact]
    public void Pause_and_play_by_handle_and_by_target()
    {
        var go = new GameObject("t");
        Tween tw = go.transform.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Run(2);
        tw.Pause();
        // A paused tween is still active but not playing, so the two questions have different
        // answers here.
        Assert.True(tw.IsActive());
        Assert.False(tw.IsPlaying());
        Run(3);
        Near(new Vector3(0.2f, 0, 0), go.transform.position);
        Assert.Equal(1, Tweens.Play(go));
        Run(3);
        Near(new Vector3(0.5f, 0, 0), go.transform.position);
        Assert.Equal(1, Tweens.Pause(go.transform));
        Assert.False(tw.IsPlaying());
    }

    /// <summary>
    /// Tween states are pooled, so a handle kept after its tween has ended points to an object that
    /// may by now serve another tween. The old handle must know that its tween is over.
    /// </summary>
    [Fact]
    public void A_stale_handle_cannot_reach_the_tween_that_reuses_its_slot()
    {
        float a = 0f, b = 0f;
        Tween first = Tweens.To(0f, 1f, 0.1f, v => a = v);
        Run(2);
        Assert.False(first.IsActive());
        Tween second = Tweens.To(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear);
        Assert.Same(first.state, second.state); // the pool gave the same object back
        // If this or the next call reached the shared state, the second tween would be dead or
        // held back for 10 s, and b could not be at 0.5 below.
        first.Kill();
        first.SetDelay(10f).OnComplete(() => throw new InvalidOperationException());
        Run(5);
        Assert.True(second.IsActive());
        Assert.Equal(0.5f, b, 4);
    }

    /// <summary>
    /// A tween may outlive its target when the object is destroyed in mid-play. It must then end
    /// without moving the object, calling OnUpdate or counting as completed.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tweens_without_touching_it()
    {
        var go = new GameObject("t");
        bool completed = false;
        int updates = 0;
        Tween tw = go.transform.MoveTo(new Vector3(10, 0, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completed = true);
        Run(2);
        EngineObject.Destroy(go);
        Run(1); // still alive during this frame; destroyed at its end
        // Taken after the frame in which the object goes away, since the tween may still update
        // during that one.
        int before = updates;
        Vector3 p = go.transform.position;
        Run(20);
        Assert.False(tw.IsActive());
        Assert.False(completed);
        Assert.Equal(before, updates);
        Assert.Equal(p, go.transform.position);
    }

    /// <summary>
    /// One failing setter must not stop the tweens that share the frame. The failure ends its own
    /// tween and goes to the log.
    /// </summary>
    [Fact]
    public void A_throwing_callback_stops_its_own_tween_only()
    {
        var sink = new ListSink();
        // The sinks are static and so outlive this test, which is why the finally block puts a
        // console sink back even when an assert fails.
        Log.SetSinks(sink);
        try
        {
            float ok = 0f;
            Tween bad = Tweens.To(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
            Tween good = Tweens.To(0f, 1f, 1f, v => ok = v).SetEase(Ease.Linear);
            Run(3);
            Assert.False(bad.IsActive());
            Assert.True(good.IsActive());
            Assert.Equal(0.3f, ok, 4);
            // One line for three frames shows that the failed tween was dropped at once and not
            // run again.
            Assert.Single(sink.Lines, l => l.Contains("boom"));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        TweenSystem sys = TweenSystem.Current;
        // Room for more than the 530 tweens made below, so the pool has no need to grow while
        // measuring.
        sys.Prewarm(600);
        var box = new AlphaBox();
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("t" + i);
            // Gives 100 tweens of each kind. Their 100 s are far longer than the roughly 3.4 s
            // played, so none ends or goes back to the pool during the measurement.
            switch (i % 5)
            {
                case 0: go.transform.MoveTo(new Vector3(i, 1, 2), 100f); break;
                case 1: go.transform.ShakePosition(100f, 0.5f); break;
                case 2: go.transform.RotateTo(new Vector3(0, i, 0), 100f).SetLoops(-1, LoopType.Yoyo); break;
                case 3: go.transform.MoveAlongLocalPath([Vector3.One, new Vector3(2, 0, 0)], 100f); break;
                default: box.FadeTo(0f, 100f).OnUpdate(static () => { }); break;
            }
        }
        for (int i = 0; i < 10; i++)
        {
            Transform t = new GameObject("s" + i).transform;
            Tweens.Sequence().Append(t.MoveLocalX(1f, 0.5f)).Join(t.ScaleTo(2f, 0.5f)).AppendCallback(static () => { }).SetLoops(-1);
        }
        // Takes the work of the first frames, such as starting the tweens, out of the measured
        // stretch.
        Run(2, 1f / 60f);
        // Counts this thread alone, so tests running on other threads do not disturb the number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween system directly, with scaled and unscaled dt, so that whatever else a
        // runtime frame allocates is not counted.
        for (int i = 0; i < 200; i++) sys.Advance(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 500 single tweens plus three for each of the 10 sequences. The full count proves that
        // the loop above really advanced all of them.
        Assert.Equal(530, sys.ActiveCount);
    }

    // a burst of coins starts a path tween for each coin, mid-play: tweens kept ready with room
    // for their paths start without allocating, the first burst as the later ones
    [Fact]
    public void Path_tweens_started_on_prewarmed_tweens_allocate_nothing()
    {
        TweenSystem sys = TweenSystem.Current;
        // tweens of the scene's build, kept before the effects ask for room for paths: the pool
        // hands these out first, so they need the room as much as the new ones
        var fades = new Transform[8];
        for (int i = 0; i < fades.Length; i++) (fades[i] = new GameObject("fade" + i).transform).ScaleTo(2f, 0.05f);
        // About 0.17 s, enough for the 0.05 s tweens to end and return to the pool.
        Run(10, 1f / 60f);
        Assert.True(sys.PooledCount >= fades.Length);
        // 40 in all, counting the 8 already pooled, and the coins below will take each one of
        // them.
        sys.Prewarm(40, pathPoints: 2);
        // as many at once as were asked for: the last ones are the kept ones
        var coins = new Transform[40];
        for (int i = 0; i < coins.Length; i++) coins[i] = new GameObject("coin" + i).transform;
        // One array serves all coins, so that filling in the points allocates nothing.
        var path = new Vector3[2];
        for (int burst = 0; burst < 3; burst++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < coins.Length; i++)
            {
                path[0] = new Vector3(i, 0, 0);
                path[1] = new Vector3(i, burst + 1, 0);
                coins[i].MoveAlongLocalPath(path, 0.2f).SetEase(Ease.Linear);
            }
            // Only starting the tweens is measured; playing them is covered by the test before.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Run(30, 1f / 60f);
            // The array last held the points of coin 39. Coin 7 can land on its own point only if
            // the points were taken over when its tween started.
            Assert.Equal(new Vector3(7, burst + 1, 0), coins[7].localPosition);
        }
    }

    // a price label shakes when the footballer cannot pay, at any moment of play: shakes kept
    // ready keep their room while fades and paths started in between take kept tweens
    [Fact]
    public void Shakes_kept_ready_play_without_allocating_while_other_tweens_come_and_go()
    {
        TweenSystem sys = TweenSystem.Current;
        sys.Prewarm(40, pathPoints: 2);
        // The count, duration and vibrato match the shakes played below; a longer or denser one
        // could need more room than was kept.
        sys.PrewarmShakes(2, 2f, vibrato: 10);
        var labels = new Transform[2];
        for (int i = 0; i < labels.Length; i++) (labels[i] = new GameObject("label" + i).transform).position = new Vector3(i, 5, 0);
        var coins = new Transform[20];
        for (int i = 0; i < coins.Length; i++) coins[i] = new GameObject("coin" + i).transform;
        var box = new AlphaBox();
        var path = new Vector3[2];
        int ended = 0;
        // Made once out here, because a lambda in the loop that captures a local could allocate
        // inside the measured stretch.
        Action end = () => ended++;
        var strength = new Vector3(0.3f, 0.3f, 0f);
        Run(5, 1f / 60f);
        for (int round = 0; round < 3; round++)
        {
            // The whole round is measured, starts, frames and ends together, unlike in the path
            // test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < coins.Length; i++)
            {
                path[1] = new Vector3(i, round + 1, 0);
                coins[i].MoveAlongLocalPath(path, 0.1f);
            }
            // The box starts at 1 and goes to 0, 1 and 0 in turn, so the fade has a real way to go
            // in each round.
            box.FadeTo(round % 2, 0.1f);
            labels[0].ShakePosition(2f, strength, 10, 90f, false, true).OnComplete(end);
            Run(20, 1f / 60f);
            // a second one while the first still runs, after the paths have ended and gone back
            labels[1].ShakePosition(2f, strength, 10, 90f, false, true).OnComplete(end);
            // 2.5 s more: enough for the second shake of 2 s, and the first ends on the way. All
            // tweens are back in the pool before the next round.
            Run(150, 1f / 60f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(2 * (round + 1), ended);
            for (int i = 0; i < labels.Length; i++) Assert.Equal(new Vector3(i, 5, 0), labels[i].position);
        }
    }

    /// <summary>
    /// Keeps the messages of every level, so a test can search them for a text.
    /// </summary>
    private sealed class ListSink : ILogSink
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
    }
}
