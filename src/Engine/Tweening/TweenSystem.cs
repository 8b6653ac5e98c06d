using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tweening;

/// <summary>
/// Advances the tweens and delayed calls of one runtime, after the frame ticks and the timed
/// sequences. Tween objects are pooled and the loop itself allocates nothing.
/// </summary>
public sealed partial class TweenSystem : EngineSystem
{
    private readonly List<TweenState> _active = new(256);
    private readonly Stack<TweenState> _pool = new(256);
    // Kept tweens with room for more points than a short path: a shake's offsets. Kept apart so
    // that the fades and moves handed out in between do not carry that room off.
    private readonly List<TweenState> _roomy = new(8);
    private int _busy;

    /// <summary>Points from which a kept tween is kept with the roomy ones.</summary>
    private const int RoomyPoints = 8;

    /// <summary>Tweens still running (delayed, paused or playing).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenState s in _active) if (!s.killed) n++;
            return n;
        }
    }

    /// <summary>Tween objects kept for reuse.</summary>
    public int PooledCount => _pool.Count + _roomy.Count;

    public static TweenSystem Current => Runtime.Current.GetOrAddSystem(static () => new TweenSystem());

    internal TweenState Rent(TweenKind kind, float duration)
    {
        TweenState s = _pool.Count > 0 ? _pool.Pop() : _roomy.Count > 0 ? TakeRoomy(_roomy.Count - 1) : new TweenState();
        s.Reset();
        s.kind = kind;
        s.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _active.Add(s);
        return s;
    }

    /// <summary>
    /// Keeps room for <paramref name="count"/> tweens so that starting them later allocates nothing;
    /// the ones kept have room for paths of <paramref name="pathPoints"/> points.
    /// </summary>
    public void Prewarm(int count, int pathPoints = 0)
    {
        // the ones already kept get the room too: the pool hands out the last one back first
        if (pathPoints > 0)
        {
            foreach (TweenState kept in _pool) kept.EnsurePoints(pathPoints + 1);
            foreach (TweenState kept in _roomy) kept.EnsurePoints(pathPoints + 1);
        }
        while (PooledCount + _active.Count < count)
        {
            var s = new TweenState();
            if (pathPoints > 0) s.EnsurePoints(pathPoints + 1);
            _pool.Push(s);
        }
        if (_active.Capacity < count) _active.Capacity = count;
    }

    /// <summary>
    /// Keeps room for <paramref name="count"/> shakes of up to <paramref name="seconds"/> at
    /// <paramref name="vibrato"/> shakes per second running at once, so that starting them later
    /// allocates nothing.
    /// </summary>
    public void PrewarmShakes(int count, float seconds, int vibrato = 10)
    {
        int points = ShakePoints(seconds, vibrato);
        int ready = 0;
        foreach (TweenState kept in _roomy) if (kept.points.Length >= points) ready++;
        for (; ready < count; ready++)
        {
            var s = new TweenState();
            s.EnsurePoints(points);
            _roomy.Add(s);
        }
    }

    /// <summary>The offsets a shake keeps: one per swing and both ends at rest.</summary>
    internal static int ShakePoints(float seconds, int vibrato)
        => Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * (float.IsFinite(seconds) && seconds > 0f ? seconds : 0f))) + 1;

    /// <summary>
    /// Gives a starting shake room for its <paramref name="points"/> offsets from a kept roomy
    /// tween (the two trade their room) when it has too little of its own.
    /// </summary>
    internal void RoomForShake(TweenState s, int points)
    {
        if (s.points.Length >= points) return;
        for (int i = _roomy.Count - 1; i >= 0; i--)
        {
            TweenState kept = _roomy[i];
            if (kept.points.Length < points) continue;
            (s.points, kept.points) = (kept.points, s.points);
            (s.lengths, kept.lengths) = (kept.lengths, s.lengths);
            // it keeps the smaller room now: with the others, unless it still has plenty
            if (kept.points.Length < RoomyPoints)
            {
                TakeRoomy(i);
                _pool.Push(kept);
            }
            return;
        }
    }

    private TweenState TakeRoomy(int i)
    {
        TweenState s = _roomy[i];
        int last = _roomy.Count - 1;
        _roomy[i] = _roomy[last];
        _roomy.RemoveAt(last);
        return s;
    }

    protected internal override void AfterUpdate()
    {
        TimeState t = Runtime.time;
        Advance(t.deltaTime, t.unscaledDeltaTime);
    }

    /// <summary>Advances every tween by one frame of <paramref name="scaledDt"/> game time and <paramref name="unscaledDt"/> real time.</summary>
    internal void Advance(float scaledDt, float unscaledDt)
    {
        _busy++;
        // shakes are looks: they draw from the looks' stream
        RandomSource random = Runtime.looks;
        // tweens started by callbacks during this pass begin next frame
        int n = _active.Count;
        int i = 0;
        // the loop itself has no handler (it would pin its locals); a throwing tween unwinds to here
        while (i < n)
        {
            try
            {
                StepAll(ref i, n, scaledDt, unscaledDt, random);
            }
            catch (Exception e)
            {
                // a throwing callback would throw every frame: stop that tween
                _active[i].killed = true;
                Debug.LogException(e);
                i++;
            }
        }
        if (--_busy == 0) Compact();
    }

    private void StepAll(ref int i, int n, float scaledDt, float unscaledDt, RandomSource random)
    {
        List<TweenState> active = _active;
        for (; i < n; i++)
        {
            TweenState s = active[i];
            // tweens placed in a sequence are driven by it
            if (s.killed || s.parent is not null) continue;
            Step(s, s.unscaled ? unscaledDt : scaledDt, random);
        }
    }

    private static void Step(TweenState s, double dt, RandomSource random)
    {
        if (s.TargetLost)
        {
            s.killed = true;
            return;
        }
        if (s.paused) return;
        if (s.delayLeft > 0)
        {
            s.delayLeft -= dt;
            if (s.delayLeft > 1e-6) return;
            dt = -s.delayLeft;
            s.delayLeft = 0;
        }
        if (!s.started)
        {
            s.CaptureStart(random);
            Call(s.onStart, "tween start");
            if (s.killed) return;
        }
        if (s.duration <= 0f)
        {
            Finish(s, random);
            return;
        }
        s.time += dt;
        // tolerance: frame lengths summed in floats land a hair short of round numbers
        double dur = s.duration;
        while (s.time >= dur - 1e-6)
        {
            s.completedLoops++;
            if (s.loops > 0 && s.completedLoops >= s.loops)
            {
                Finish(s, random);
                return;
            }
            if (s.kind == TweenKind.Sequence)
            {
                // the round's last items finish (and call back) before everything goes back
                SequenceGoto(s, 1f, random);
                RestartSequence(s, random);
            }
            s.time = Math.Max(0, s.time - dur);
        }
        float raw = (float)(s.time / dur);
        if (s.loopType == LoopType.Yoyo && (s.completedLoops & 1) == 1) raw = 1f - raw;
        ApplyAt(s, raw, random);
        Call(s.onUpdate, "tween update");
    }

    /// <summary>Writes a tween's value at <paramref name="raw"/>; a sequence moves its whole timeline there.</summary>
    private static void ApplyAt(TweenState s, float raw, RandomSource random)
    {
        if (s.kind == TweenKind.Sequence) SequenceGoto(s, raw, random);
        else s.Apply(raw);
    }

    private static void Finish(TweenState s, RandomSource random)
    {
        s.time = s.duration;
        ApplyAt(s, s.FinalRaw, random);
        Call(s.onUpdate, "tween update");
        s.killed = true;
        if (s.kind == TweenKind.Sequence) KillChildren(s);
        Call(s.onComplete, "tween end");
    }

    internal static void KillState(TweenState s, bool complete)
    {
        if (s.killed) return;
        if (!complete || s.TargetLost)
        {
            s.killed = true;
            if (s.kind == TweenKind.Sequence) KillChildren(s);
            return;
        }
        RandomSource random = Runtime.Current.looks;
        if (!s.started) s.CaptureStart(random);
        s.time = s.duration;
        ApplyAt(s, s.loops < 0 ? 1f : s.FinalRaw, random);
        s.killed = true;
        if (s.kind == TweenKind.Sequence) KillChildren(s);
        Call(s.onComplete, "tween end");
    }

    /// <summary>A tween's callback; with the allocation probe on, its bytes are charged to the callback's owner.</summary>
    private static void Call(Action? callback, string what)
    {
        if (callback is null) return;
        AllocationProbe? probe = AllocationProbe.Active;
        if (probe is null) { callback(); return; }
        long from = probe.Begin();
        try { callback(); }
        finally { probe.End(from, callback, what); }
    }

    private void Compact()
    {
        int write = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            TweenState s = _active[i];
            if (s.killed)
            {
                s.version++;
                s.onComplete = s.onUpdate = s.onStart = null;
                s.target = s.id = null;
                s.owner = null;
                s.transform = null;
                s.alphaTarget = null;
                s.floatSetter = null;
                s.items.Clear();
                s.parent = null;
                if (s.points.Length >= RoomyPoints) _roomy.Add(s);
                else _pool.Push(s);
            }
            else _active[write++] = s;
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
    }

    private static bool Matches(TweenState s, object key)
    {
        if (s.killed) return false;
        if (ReferenceEquals(s.target, key) || Equals(s.id, key)) return true;
        return key is GameObject go && s.owner == go;
    }

    /// <summary>Stops the tweens whose target or id is <paramref name="targetOrId"/> (a scene object also matches tweens of its transform and components).</summary>
    public int Kill(object targetOrId, bool complete = false) => KillMatching(targetOrId, complete);

    public int KillAll(bool complete = false) => KillMatching(null, complete);

    /// <summary>Stops the live tweens matching <paramref name="key"/>, or all of them when it is null.</summary>
    private int KillMatching(object? key, bool complete)
    {
        int n = 0;
        _busy++;
        // completion callbacks may start tweens; those are appended and not matched here
        int count = _active.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenState s = _active[i];
                if (key is null ? s.killed : !Matches(s, key)) continue;
                KillState(s, complete);
                n++;
            }
        }
        finally
        {
            if (--_busy == 0) Compact();
        }
        return n;
    }

    public bool IsTweening(object targetOrId)
    {
        foreach (TweenState s in _active)
            if (Matches(s, targetOrId)) return true;
        return false;
    }

    public int Pause(object targetOrId) => SetPaused(targetOrId, true);
    public int Play(object targetOrId) => SetPaused(targetOrId, false);

    private int SetPaused(object targetOrId, bool paused)
    {
        int n = 0;
        foreach (TweenState s in _active)
        {
            if (!Matches(s, targetOrId)) continue;
            s.paused = paused;
            n++;
        }
        return n;
    }

    protected internal override void Shutdown()
    {
        foreach (TweenState s in _active) s.killed = true;
        Compact();
    }
}
