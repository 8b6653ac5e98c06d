/*
 * Drives the Swipe reader with scripted pointer input and checks its flags frame by frame. A test
 * queues input on the rig's host and calls Run, which steps until the queue is empty and records
 * one entry per frame; the assertions then search those entries. The rig's own first frame is not
 * recorded, so index 0 is the first queued frame.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

public class SwipeTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly HeadlessHost Host;
        public readonly Swipe Swipe;
        public readonly List<(bool tap, bool left, bool right, bool up, bool down, bool drag)> Frames = new();

        public Rig(bool startDragTimer = true)
        {
            Host = new HeadlessHost(F.Rt);
            Swipe = new GameObject("swipe").AddComponent<Swipe>();
            // Must be set before the first frame below, which is when the timer is set up.
            Swipe.startDragTimer = startDragTimer;
            Host.Step(); // first frame: the timer is set up
        }

        public void Run()
        {
            // Recording stops when the script runs out, so a test that wants to see frames after a
            // gesture has to queue a trailing Wait.
            while (Host.Input.Pending > 0)
            {
                Host.Step();
                Swipe s = Swipe;
                Frames.Add((s.Tap, s.SwipeLeft, s.SwipeRight, s.SwipeUp, s.SwipeDown, s.IsDraging));
            }
        }

        public void Dispose() => F.Dispose();
    }

    private static readonly Vector2 Start = new(300, 500);

    [Fact]
    public void A_tap_without_movement_is_a_one_frame_tap_and_nothing_else()
    {
        using var r = new Rig();
        // The last Wait adds a frame after the release, where a late flag would show.
        r.Host.Input.Press(Start).Wait(3).Release().Wait();
        r.Run();
        Assert.Equal(1, r.Frames.Count(f => f.tap));
        Assert.True(r.Frames[0].tap);
        Assert.DoesNotContain(r.Frames, f => f.left || f.right || f.up || f.down || f.drag);
    }

    [Fact]
    public void A_left_drag_flags_each_frame_beyond_the_threshold_and_latches_the_drag()
    {
        using var r = new Rig();
        // 60 px left over 6 frames, rest 10 frames (0.17 s), then back to the start point
        r.Host.Input.Press(Start).DragAlong(6, Start - new Vector2(60, 0)).Wait(10).DragAlong(2, Start).Wait(2);
        r.Run();
        int firstBeyond = r.Frames.FindIndex(f => f.left);
        // Entry 0 is the press. At entry 5 the finger is exactly 50 px away, which is not yet
        // beyond; at entry 6 it is 60 px away.
        Assert.Equal(6, firstBeyond); // beyond 50 px first at the sixth drag frame (10 px each)
        Assert.True(r.Frames[firstBeyond].drag);
        // Eleven entries: the frame that crosses the threshold and the ten at rest.
        Assert.All(r.Frames.Skip(firstBeyond).Take(11), f => Assert.True(f.left && f.drag));
        // back at the start, the latched drag holds
        Assert.True(r.Frames[^1].drag);
        Assert.False(r.Frames[^1].left);
    }

    [Fact]
    public void A_downward_swipe_fires_once_and_later_deltas_are_measured_from_the_origin()
    {
        using var r = new Rig();
        r.Host.Input.Press(Start).DragAlong(5, Start - new Vector2(0, 250)).Wait(3);
        r.Run();
        Assert.Equal(1, r.Frames.Count(f => f.down));
        // the finger rests at (300, 250): far from the origin, so it counts as dragging
        Assert.True(r.Frames[^1].drag);
        // The delta equals the finger's own position, 500 - 250 = 250 in Y, because the start
        // point is back at (0, 0) once the swipe has fired.
        Assert.Equal(new Vector2(300, 250), r.Swipe.SwipeDelta);
    }

    [Fact]
    public void Without_the_drag_timer_every_crossing_ends_the_gesture()
    {
        using var r = new Rig(startDragTimer: false);
        // At 12 px a frame the 50 px threshold is passed on the fifth drag frame, with half of the
        // drag still to come.
        r.Host.Input.Press(Start).DragAlong(10, Start + new Vector2(120, 0)).Release();
        r.Run();
        Assert.DoesNotContain(r.Frames, f => f.drag);
        Assert.Contains(r.Frames, f => f.right);
        Assert.False(r.Swipe.isOnScreen);
    }
}
