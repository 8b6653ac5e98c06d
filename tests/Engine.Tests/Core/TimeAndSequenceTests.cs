using System.Collections;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public class TimeAndSequenceTests
{
    [Fact]
    public void Game_time_waits_follow_the_time_scale()
    {
        using var f = new EngineFixture();
        float? firedAtReal = null;
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = _ => Wait(20f, () => firedAtReal = Time.realtimeSinceStartup);
        Time.timeScale = 0.8f;
        // 24.9 s of real time is 19.92 s of game time: not yet
        f.Frames(1494);
        Assert.Null(firedAtReal);
        f.Frames(12);
        Assert.NotNull(firedAtReal);
        Assert.InRange(firedAtReal!.Value, 25f - 0.02f, 25f + 0.02f);
    }

    private static IEnumerator Wait(float s, Action then)
    {
        yield return new WaitForSeconds(s);
        then();
    }

    [Theory]
    [InlineData(1f / 60f, 0.3f, 18)] // float frames sum to a hair over 0.3 s
    [InlineData(0.02f, 0.3f, 15)]    // ...or a hair under: both must resume on the boundary frame
    [InlineData(0.02f, 1f, 50)]
    public void A_wait_of_exactly_n_frames_resumes_on_the_nth_frame(float frame, float seconds, int frames)
    {
        using var f = new EngineFixture();
        int? firedAt = null;
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = _ => Wait(seconds, () => firedAt = Time.frameCount);
        f.Frames(1, frame); // the sequence starts on its first frame
        int start = Time.frameCount;
        f.Frames(frames + 2, frame);
        Assert.Equal(start + frames, firedAt);
    }

    [Fact]
    public void An_hour_of_frames_keeps_the_clock_exact_to_the_millisecond()
    {
        using var f = new EngineFixture();
        f.Frames(60 * 3600, 1f / 60f);
        // a float sum of these frames is off by seconds after an hour
        Assert.InRange(Time.time, 3600f - 0.001f, 3600f + 0.001f);
        Assert.InRange(Time.timeAsDouble, 3600.0 - 0.001, 3600.0 + 0.001);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        using var f = new EngineFixture();
        bool done = false;
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = _ => RealWait(() => done = true);
        Time.timeScale = 0f;
        f.Frames(59);
        Assert.False(done);
        f.Frames(3);
        Assert.True(done);
    }

    private static IEnumerator RealWait(Action then)
    {
        yield return new WaitForSecondsRealtime(1f);
        then();
    }

    [Fact]
    public void Physics_step_and_end_of_frame_waits_resume_at_their_stages()
    {
        using var f = new EngineFixture();
        var stages = new List<FrameStage>();
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = _ => Stages(f.Rt, stages);
        f.Frames(4, 0.02f);
        Assert.Equal(new[] { FrameStage.Physics, FrameStage.EndOfFrame, FrameStage.Sequences, FrameStage.Physics }, stages);
    }

    private static IEnumerator Stages(Runtime rt, List<FrameStage> into)
    {
        yield return new WaitForFixedUpdate();
        into.Add(rt.Stage);
        yield return new WaitForEndOfFrame();
        into.Add(rt.Stage);
        yield return null;
        into.Add(rt.Stage);
        yield return WaitForFixedUpdate.Instance;
        into.Add(rt.Stage);
    }

    [Fact]
    public void Nested_sequences_and_conditions_resume_in_order()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        bool gate = false;
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = self => Outer(self, log, () => gate);
        f.Frames(3);
        Assert.Equal(new[] { "outer", "inner" }, log);
        gate = true;
        f.Frames(2);
        Assert.Equal(new[] { "outer", "inner", "after-until", "child", "after-child" }, log);
    }

    private static IEnumerator Outer(Runner self, List<string> log, Func<bool> gate)
    {
        log.Add("outer");
        yield return Inner(log);
        yield return new WaitUntil(gate);
        log.Add("after-until");
        yield return self.StartCoroutine(Child(log));
        log.Add("after-child");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
    }

    private static IEnumerator Child(List<string> log)
    {
        log.Add("child");
        yield break;
    }

    /// <summary>A routine made by hand, before the count: two timed waits, then the end.</summary>
    private sealed class TwoWaits : IEnumerator
    {
        private static readonly WaitForSeconds s_wait = new(0.05f);
        private int _step;
        public object? Current => _step <= 2 ? s_wait : null;
        public bool MoveNext() => ++_step <= 2;
        public void Reset() => _step = 0;
    }

    private sealed class Host : ScriptBehaviour { }

    [Fact]
    public void Starting_a_sequence_and_running_it_to_its_end_costs_its_handle_alone()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        f.Frames(3);
        host.StartCoroutine(new TwoWaits());
        f.Frames(20);
        long a = GC.GetAllocatedBytesForCurrentThread();
        var sample = new Coroutine();
        long handle = GC.GetAllocatedBytesForCurrentThread() - a;
        GC.KeepAlive(sample);
        var routine = new TwoWaits();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Coroutine c = host.StartCoroutine(routine);
        f.Frames(20);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(c.isDone);
        Assert.Equal(handle, spent);
        // the handle is one object: the list of enclosing routines is made only when one nests
        Assert.Null(c.outer);
        Assert.True(handle <= 96, $"a handle of {handle} B");
    }

    private sealed class Counter { public int Calls; }

    // the gates' "a moment later" steps share this one kept sequence: it calls after its wait, runs
    // again and again with nothing made, and a run stopped before its time neither calls nor holds its owner
    [Fact]
    public void A_delayed_step_calls_after_its_wait_runs_again_without_allocating_and_lets_go_when_stopped()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        var step = new DelayedStep<Counter>(0.5f, static c => c.Calls++);
        var counter = new Counter();
        f.Frames(3);
        host.StartCoroutine(step.For(counter));
        f.Frames(25);
        Assert.Equal(0, counter.Calls);
        f.Frames(10);
        Assert.Equal(1, counter.Calls);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < 5; run++)
        {
            host.StartCoroutine(step.For(counter));
            f.Frames(40);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, counter.Calls);

        var gone = new Counter();
        host.StartCoroutine(step.For(gone));
        f.Frames(5);
        host.StopAllCoroutines();
        f.Frames(60);
        Assert.Equal(0, gone.Calls);
        var held = typeof(DelayedStep<Counter>).GetField("_owner", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Null(held.GetValue(step));
    }

    /// <summary>A flag up for a while, then down (a gate's pass lock), written as a reusable sequence.</summary>
    private sealed class Lock : ReusableSequence
    {
        private static readonly WaitForSeconds s_wait = new(0.25f);
        public List<string>? log;
        public string name = "";
        public static int ended;
        private int _step;

        public Lock For(List<string>? into, string who)
        {
            log = into;
            name = who;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0: log?.Add(name + " up " + Time.frameCount); Current = s_wait; return true;
                case 1: log?.Add(name + " down " + Time.frameCount); ended++; Current = null; return false;
                default: return false;
            }
        }

        public int released;

        protected override void Release()
        {
            log = null;
            released++;
        }
    }

    private static IEnumerator LockIterator(List<string> log, string who)
    {
        log.Add(who + " up " + Time.frameCount);
        yield return new WaitForSeconds(0.25f);
        log.Add(who + " down " + Time.frameCount);
    }

    // a pooled sequence runs as the iterator it stands for, overlapping runs included, and
    // starting it again and again allocates nothing once the pool holds enough
    [Fact]
    public void Pooled_sequences_run_as_iterators_do_and_their_starts_allocate_nothing()
    {
        List<string> Run(Func<Host, List<string>, string, Coroutine> start)
        {
            using var f = new EngineFixture();
            var log = new List<string>();
            Host host = new GameObject("host").AddComponent<Host>();
            f.Frames(2);
            start(host, log, "a");
            f.Frames(5);
            start(host, log, "b"); // overlaps a
            f.Frames(30);
            start(host, log, "c"); // after both ended: takes a free one
            f.Frames(30);
            return log;
        }
        var pool = new SequencePool<Lock>();
        List<string> iterators = Run((h, log, who) => h.StartCoroutine(LockIterator(log, who)));
        List<string> pooled = Run((h, log, who) => h.StartCoroutine(pool.Rent().For(log, who)));
        Assert.Equal(iterators, pooled);
        Assert.Equal(6, pooled.Count);

        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        for (int i = 0; i < 3; i++) { host.StartCoroutine(pool.Rent().For(null, "w")); f.Frames(5); } // the pool fills, the queue grows
        f.Frames(40);
        int endedBefore = Lock.ended;
        for (int frame = 0; frame < 120; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // one start every 10 frames, each run 15 frames long: two at once at times
            if (frame % 10 == 0) host.StartCoroutine(pool.Rent().For(null, ""));
            f.Frames(1);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        f.Frames(40);
        Assert.Equal(endedBefore + 12, Lock.ended);
    }

    /// <summary>Switches an object off at its second step.</summary>
    private sealed class SwitchOff : ReusableSequence
    {
        public GameObject? target;
        private int _step;

        public SwitchOff For(GameObject go)
        {
            target = go;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (_step++ == 0) return true;
            target!.SetActive(false);
            return false;
        }
    }

    [Fact]
    public void A_step_that_switches_an_object_off_after_a_kept_run_ended_in_the_same_pass_stops_its_sequences()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        Host other = new GameObject("other").AddComponent<Host>();
        f.Frames(2);
        Coroutine waiting = other.StartCoroutine(new TwoWaits());
        // both go on at the next pass: the first ends there, then the second switches the other object off
        var ends = new SwitchOff();
        host.StartCoroutine(ends.For(new GameObject("spare")));
        host.StartCoroutine(new SwitchOff().For(other.gameObject));
        f.Frames(2);
        Assert.Empty(f.Log.Errors);
        Assert.False(other.gameObject.activeSelf);
        Assert.True(waiting.isDone, "the switched-off object's sequence stopped");
        Assert.False(ends.IsRunning);
    }

    // a pool readied with the scene: the first runs of play make neither a sequence nor its
    // handle, run as a fresh one does, and a readied one never counts as running
    [Fact]
    public void A_prepared_pool_starts_its_first_runs_without_allocating()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        var pool = new SequencePool<Lock>();
        pool.Prepare(2);
        Lock first = pool.Rent();
        Assert.False(first.IsRunning);
        f.Frames(2);
        int endedBefore = Lock.ended;
        var bytes = new List<long>();
        for (int frame = 0; frame < 60; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // two runs at once, then one more once both are over
            if (frame == 0 || frame == 5 || frame == 30) host.StartCoroutine(pool.Rent().For(null, ""));
            f.Frames(1);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes.All(b => b == 0), "bytes of the frames: " + string.Join(", ", bytes));
        Assert.Equal(endedBefore + 3, Lock.ended);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void A_reusable_sequence_is_free_again_only_once_its_queue_let_it_go()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        var one = new Lock();
        f.Frames(2);
        Coroutine first = host.StartCoroutine(one.For(log, "a"));
        Assert.True(one.IsRunning);
        // stopped, it still sits in its queue until the queue's next pass: a second run now would be two at once
        host.StopCoroutine(first);
        Assert.True(one.IsRunning);
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(one.For(log, "b")));
        f.Frames(1);
        Assert.False(one.IsRunning);
        Coroutine again = host.StartCoroutine(one.For(log, "c"));
        Assert.Same(first, again);
        // deactivating the owner ends it as it ends any sequence
        host.gameObject.SetActive(false);
        f.Frames(30);
        host.gameObject.SetActive(true);
        f.Frames(30);
        Assert.Equal(["a up 2", "c up 3"], log);
        Assert.True(again.isDone);
        Assert.False(one.IsRunning);
    }

    // a kept sequence outlives its scene: once a run is over (stopped from outside, its owner
    // switched off, or run to its end) and its queue let it go, neither it nor its handle holds
    // what the run was given, so an old scene's objects are not kept alive through it
    [Theory]
    [InlineData("stopped")]
    [InlineData("owner off")]
    [InlineData("ran out")]
    public void A_kept_sequence_lets_go_of_what_its_run_held_once_its_queue_let_it_go(string how)
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        var one = new Lock();
        f.Frames(2);
        Coroutine run = host.StartCoroutine(one.For(new List<string>(), "a"));
        if (how == "stopped") host.StopCoroutine(run);
        if (how == "owner off") host.gameObject.SetActive(false);
        Assert.NotNull(one.log);
        f.Frames(how == "ran out" ? 30 : 1);
        Assert.True(run.isDone);
        Assert.Null(one.log);
        Assert.Null(run.owner);
        Assert.Null(one.Current);
        Assert.Equal(1, one.released);
        // and it runs again as before
        host.gameObject.SetActive(true);
        host.StartCoroutine(one.For(null, "b"));
        Assert.Same(host, run.owner);
    }

    private static IEnumerator Timed(List<(string, int)> log, string who, float first, float second)
    {
        yield return WaitForSeconds.For(first);
        log.Add((who, Time.frameCount));
        yield return WaitForSeconds.For(second);
        log.Add((who, Time.frameCount));
    }

    // the shared wait is read as it is yielded: sequences yielding it with their own lengths at
    // the same time each wait their own, and the waits allocate nothing
    [Fact]
    public void Waits_yielded_from_the_shared_object_keep_their_own_lengths()
    {
        using var f = new EngineFixture();
        Host host = new GameObject("host").AddComponent<Host>();
        f.Frames(2);
        var log = new List<(string, int)>(8);
        int start = Time.frameCount;
        host.StartCoroutine(Timed(log, "a", 0.5f, 0.25f));
        host.StartCoroutine(Timed(log, "b", 0.25f, 1f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([("b", start + 15), ("a", start + 30), ("a", start + 45), ("b", start + 75)], log);
    }

    [Fact]
    public void A_stopped_sequence_never_resumes_and_deactivation_ends_sequences()
    {
        using var f = new EngineFixture();
        int ticks = 0, ticks2 = 0;
        var r = new GameObject("r").AddComponent<Runner>();
        r.routine = _ => Count(() => ticks++);
        var r2 = new GameObject("r2").AddComponent<Runner>();
        r2.routine = _ => Count(() => ticks2++);
        f.Frames(3);
        r.StopCoroutine(r.handle);
        r2.gameObject.SetActive(false);
        int t = ticks, t2 = ticks2;
        f.Frames(3);
        r2.gameObject.SetActive(true);
        f.Frames(3);
        Assert.Equal(t, ticks);
        Assert.Equal(t2, ticks2);
        Assert.True(r.handle!.isDone);
    }

    private static IEnumerator Count(Action a)
    {
        while (true)
        {
            a();
            yield return null;
        }
    }

    [Fact]
    public void Random_ranges_are_closed_for_floats_and_half_open_for_ints_and_seeded()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            float x = a.Range(2f, 3f);
            Assert.InRange(x, 2f, 3f);
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(5, a.Range(5, 2));
        Assert.Equal(2f, a.Range(2f, 2f));
    }
}
