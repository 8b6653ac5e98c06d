namespace Zandoria.Engine.Tweening;

/// <summary>
/// Handle of a running tween or delayed call. Settings chain (<c>t.SetDelay(1).SetEase(Ease.OutBack)</c>).
/// Once the tween has ended, the handle goes stale: every call on it does nothing and the
/// queries answer false, so a kept handle can never reach a later, recycled tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenState? state;
    internal readonly int version;

    internal Tween(TweenState s)
    {
        state = s;
        version = s.version;
    }

    private TweenState? Live => state is not null && state.version == version && !state.killed ? state : null;

    /// <summary>The tween is still running (waiting for its delay, paused or playing).</summary>
    public bool IsActive() => Live is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying() => Live is { paused: false };

    /// <summary>Seconds of the current round played so far (0 during the delay).</summary>
    public float Elapsed => Live is { } s ? (float)s.time : 0f;

    public float Duration => Live?.duration ?? 0f;

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => Live?.completedLoops ?? 0;

    /// <summary>Waits this many seconds before starting; the start values are read when it ends. Set it before placing the tween in a sequence.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { started: false } s) s.delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>The curve; <paramref name="p1"/> is the back overshoot, elastic amplitude or flash count, <paramref name="p2"/> the elastic period or flash decay.</summary>
    public Tween SetEase(Ease ease, float p1 = float.NaN, float p2 = float.NaN)
    {
        if (Live is { } s)
        {
            s.ease = ease;
            s.easeP1 = p1;
            s.easeP2 = p2;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.loops = loops < 0 ? -1 : Math.Max(1, loops);
            // a timeline only restarts: played backwards its callbacks would have no meaning
            s.loopType = s.kind == TweenKind.Sequence ? LoopType.Restart : loopType;
        }
        return this;
    }

    /// <summary>Follows real time instead of game time (keeps running when the game is slowed or paused).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } s) s.unscaled = unscaled;
        return this;
    }

    /// <summary>Rounds the written values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Live is { } s) s.snapping = snapping;
        return this;
    }

    /// <summary>An id that <see cref="Tweens.Kill"/> and the other by-target calls match.</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } s) s.id = id;
        return this;
    }

    /// <summary>
    /// The object the tween belongs to. A scene object or component given here also ends the tween,
    /// untouched, when it is destroyed.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s)
        {
            s.target = target;
            if (target is Core.GameObject go) s.owner = go;
            else if (target is Core.Component c) s.owner = c.gameObject;
        }
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.onComplete = callback;
        return this;
    }

    /// <summary>Called after each frame's value has been written.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } s) s.onUpdate = callback;
        return this;
    }

    /// <summary>Called once, when the delay has passed and the start values have been read.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } s) s.onStart = callback;
        return this;
    }

    public void Pause()
    {
        if (Live is { } s) s.paused = true;
    }

    public void Play()
    {
        if (Live is { } s) s.paused = false;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) TweenSystem.KillState(s, complete);
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => state == other.state && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(state, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
