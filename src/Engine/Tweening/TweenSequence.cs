using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tweening;

public sealed partial class TweenSystem
{
    /// <summary>Where the next appended item starts: the end of the timeline.</summary>
    internal static void Place(TweenState seq, float at, Tween tween)
    {
        TweenState? child = tween.state;
        if (!tween.IsActive() || child is null) return;
        if (child == seq || child.kind == TweenKind.Sequence && Contains(child, seq))
            throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (child.parent is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (child.started) throw new ArgumentException("a tween that has started cannot be placed in a sequence", nameof(tween));
        at = float.IsFinite(at) && at > 0f ? at : 0f;
        // the tween's own delay becomes part of its place on the timeline
        at += (float)child.delayLeft;
        child.delayLeft = 0;
        child.parent = seq;
        seq.items.Add(new SequenceItem { tween = child, version = child.version, at = at });
        seq.lastInsert = at;
        seq.duration = MathF.Max(seq.duration, at + Span(child));
    }

    internal static void PlaceCallback(TweenState seq, float at, Action callback)
    {
        at = float.IsFinite(at) && at > 0f ? at : 0f;
        seq.items.Add(new SequenceItem { callback = callback, at = at });
        seq.duration = MathF.Max(seq.duration, at);
    }

    private static bool Contains(TweenState outer, TweenState inner)
    {
        foreach (SequenceItem item in outer.items)
        {
            TweenState? c = item.tween;
            if (c == inner || c is { kind: TweenKind.Sequence } && Contains(c, inner)) return true;
        }
        return false;
    }

    /// <summary>A placed tween runs all its rounds inside the sequence; one that loops for ever counts once.</summary>
    private static float Span(TweenState child) => child.duration * (child.loops > 0 ? child.loops : 1);

    /// <summary>Moves the timeline to <paramref name="raw"/> of its length, driving every item that has begun.</summary>
    private static void SequenceGoto(TweenState seq, float raw, RandomSource random)
    {
        float t = Eases.Evaluate(seq.ease, raw, seq.easeP1, seq.easeP2) * seq.duration;
        bool end = raw >= 1f;
        List<SequenceItem> items = seq.items;
        for (int i = 0; i < items.Count; i++)
        {
            SequenceItem item = items[i];
            if (item.callback is not null)
            {
                if (!item.fired && (end || t >= item.at - 1e-6f))
                {
                    item.fired = true;
                    items[i] = item;
                    Call(item.callback, "sequence callback");
                }
                continue;
            }
            TweenState? child = item.Live;
            if (child is null) continue;
            if (child.TargetLost)
            {
                child.killed = true;
                continue;
            }
            float local = end ? float.MaxValue : t - item.at;
            if (local < -1e-6f) continue;
            if (!child.started)
            {
                child.CaptureStart(random);
                Call(child.onStart, "tween start");
            }
            float span = Span(child);
            if (local >= span - 1e-6f)
            {
                if (child.childDone) continue;
                child.childDone = true;
                ApplyAt(child, child.FinalRawWithin, random);
                Call(child.onUpdate, "tween update");
                Call(child.onComplete, "tween end");
                continue;
            }
            float d = child.duration;
            int round = (int)(Math.Max(0f, local) / d);
            float r = (Math.Max(0f, local) - round * d) / d;
            if (child.loopType == LoopType.Yoyo && (round & 1) == 1) r = 1f - r;
            ApplyAt(child, r, random);
            Call(child.onUpdate, "tween update");
        }
    }

    /// <summary>Before a new round, puts every item back to its start, last first, and re-arms the callbacks.</summary>
    private static void RestartSequence(TweenState seq, RandomSource random)
    {
        List<SequenceItem> items = seq.items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            SequenceItem item = items[i];
            item.fired = false;
            items[i] = item;
            TweenState? child = item.Live;
            if (child is null || !child.started) continue;
            child.childDone = false;
            if (child.kind == TweenKind.Sequence) RestartSequence(child, random);
            ApplyAt(child, 0f, random);
        }
    }

    private static void KillChildren(TweenState seq)
    {
        foreach (SequenceItem item in seq.items)
        {
            TweenState? child = item.Live;
            if (child is null) continue;
            child.killed = true;
            if (child.kind == TweenKind.Sequence) KillChildren(child);
        }
    }
}

/// <summary>
/// A timeline of tweens and callbacks played as one tween: <see cref="Append"/> places a tween at
/// the end, <see cref="Join"/> with the last placed one, <see cref="Insert"/> at a time. Tweens in a
/// sequence are driven by it (their delay shifts their place; their loops play inside it). A
/// sequence loops by restarting; build it in the frame it is made.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>The sequence as a plain tween handle (ease, id, kill, queries).</summary>
    public Tween AsTween => _tween;

    private TweenState? Live => _tween.IsActive() ? _tween.state : null;

    /// <summary>Seconds from the start of the timeline to its last item's end.</summary>
    public float Duration => _tween.Duration;

    public Sequence Append(Tween tween)
    {
        if (Live is { } s) TweenSystem.Place(s, s.duration, tween);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween placed last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live is { } s) TweenSystem.Place(s, s.lastInsert, tween);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Live is { } s) TweenSystem.Place(s, atSeconds, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s && float.IsFinite(seconds) && seconds > 0f) s.duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) TweenSystem.PlaceCallback(s, s.duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) TweenSystem.PlaceCallback(s, atSeconds, callback);
        return this;
    }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops) { _tween.SetLoops(loops, LoopType.Restart); return this; }
    public Sequence SetUnscaledTime(bool unscaled = true) { _tween.SetUnscaledTime(unscaled); return this; }
    public Sequence SetId(object? id) { _tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public bool IsActive() => _tween.IsActive();
    public bool IsPlaying() => _tween.IsPlaying();
    public void Pause() => _tween.Pause();
    public void Play() => _tween.Play();
    /// <summary>Stops the sequence and every tween in it; with <paramref name="complete"/> everything first jumps to its end.</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);
}
