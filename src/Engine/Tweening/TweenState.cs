using System.Numerics;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}

internal enum TweenKind : byte
{
    Callback, Float, Move, LocalAxis, Jump, Shake, Scale, Rotate, LocalRotate, LookAt, LocalPath, Fade, Sequence,
}

/// <summary>
/// One running tween. Instances are pooled by <see cref="TweenSystem"/>; <see cref="version"/>
/// changes on every reuse so stale <see cref="Tween"/> handles stop working.
/// </summary>
internal sealed class TweenState
{
    public int version;
    public TweenKind kind;
    public bool killed, paused, started, unscaled, snapping, fadeOut;
    public float duration;
    public double delayLeft, time;
    public int loops = 1, completedLoops;
    public LoopType loopType;
    public Ease ease;
    public float easeP1 = float.NaN, easeP2 = float.NaN;

    public Action? onComplete, onUpdate, onStart;
    public object? target, id;
    public GameObject? owner;

    public Transform? transform;
    public IAlphaTarget? alphaTarget;
    public Action<float>? floatSetter;

    public Vector3 from, to;
    public Quaternion qFrom, qTo;
    public float fFrom, fTo;
    public int axis;
    public float jumpHeight;
    public int hops;

    // shake: offsets at evenly spaced times, first and last zero
    public Vector3 strength;
    public int vibrato;
    public float randomness;
    // path / shake points; path lengths are cumulative from the first point
    public Vector3[] points = [];
    // sequences: the timeline; a tween placed in one is driven by it, not by the system
    public readonly List<SequenceItem> items = new(0);
    public TweenState? parent;
    public bool childDone;
    public float lastInsert;
    public float[] lengths = [];
    public int pointCount;

    public void Reset()
    {
        kind = TweenKind.Callback;
        killed = paused = started = unscaled = snapping = fadeOut = false;
        duration = 0f;
        delayLeft = time = 0;
        loops = 1;
        completedLoops = 0;
        loopType = LoopType.Restart;
        ease = Ease.Default;
        easeP1 = easeP2 = float.NaN;
        onComplete = onUpdate = onStart = null;
        target = id = null;
        owner = null;
        transform = null;
        alphaTarget = null;
        floatSetter = null;
        from = to = strength = default;
        qFrom = qTo = Quaternion.Identity;
        fFrom = fTo = 0f;
        axis = hops = vibrato = pointCount = 0;
        jumpHeight = randomness = 0f;
        items.Clear();
        parent = null;
        childDone = false;
        lastInsert = 0f;
    }

    public void EnsurePoints(int n)
    {
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        if (lengths.Length < n) lengths = new float[Math.Max(n, lengths.Length * 2)];
        pointCount = n;
    }

    /// <summary>True when the object it animates is gone; such a tween stops without touching it.</summary>
    public bool TargetLost
    {
        get
        {
            // a transform is alive exactly while its object is, so one check covers both
            if (transform is not null) return transform.destroyed || (target is EngineObject t && !ReferenceEquals(t, transform) && !t.IsAlive());
            if (owner is not null && owner.destroyed) return true;
            return target is EngineObject eo && !eo.IsAlive();
        }
    }

    /// <summary>Reads the start values from the target, once, when the delay has passed.</summary>
    public void CaptureStart(RandomSource random)
    {
        started = true;
        Transform? tr = transform;
        switch (kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
            case TweenKind.Shake:
                from = tr!.position;
                if (kind == TweenKind.Shake) BuildShake(random);
                break;
            case TweenKind.LocalAxis:
                fFrom = Component(tr!.localPosition, axis);
                break;
            case TweenKind.Scale:
                from = tr!.localScale;
                break;
            case TweenKind.Rotate:
                qFrom = tr!.rotation;
                break;
            case TweenKind.LocalRotate:
                qFrom = tr!.localRotation;
                break;
            case TweenKind.LookAt:
                qFrom = tr!.rotation;
                Vector3 d = to - tr.position;
                qTo = d.LengthSquared() > 1e-12f ? Rotations.LookRotation(d, Vector3.UnitY) : qFrom;
                break;
            case TweenKind.LocalPath:
                points[0] = tr!.localPosition;
                lengths[0] = 0f;
                for (int i = 1; i < pointCount; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
                break;
            case TweenKind.Fade:
                fFrom = alphaTarget!.alpha;
                break;
        }
    }

    private void BuildShake(RandomSource random)
    {
        int segments = TweenSystem.ShakePoints(duration, vibrato) - 1;
        EnsurePoints(segments + 1);
        Vector3 mask = new(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        points[0] = Vector3.Zero;
        points[segments] = Vector3.Zero;
        Vector3 dir = Vector3.Normalize(RandomUnit(random) * mask + mask * 1e-3f);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                // each shake swings back across the start, turned by up to the randomness
                dir = -dir;
                float angle = random.Range(-randomness, randomness);
                Vector3 turned = Vector3.Transform(dir, Quaternion.AngleAxis(angle, RandomUnit(random))) * mask;
                if (turned.LengthSquared() > 1e-8f) dir = Vector3.Normalize(turned);
            }
            float fade = fadeOut ? (segments - i) / (float)segments : 1f;
            points[i] = dir * strength * fade;
        }
    }

    private static Vector3 RandomUnit(RandomSource random)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float sq = v.LengthSquared();
            if (sq > 1e-4f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
        return Vector3.UnitX;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private Vector3 Snap(Vector3 v) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    private float Snap(float v) => snapping ? MathF.Round(v) : v;

    /// <summary>A float tween's setter; with the allocation probe on, its bytes are charged to the setter's owner.</summary>
    private void SetFloat(float v)
    {
        Action<float> setter = floatSetter!;
        Core.AllocationProbe? probe = Core.AllocationProbe.Active;
        if (probe is null) { setter(v); return; }
        long from = probe.Begin();
        try { setter(v); }
        finally { probe.End(from, setter, "tween value"); }
    }

    /// <summary>Writes the value at <paramref name="raw"/>, the linear progress of this round in [0, 1].</summary>
    public void Apply(float raw)
    {
        float e = Eases.Evaluate(ease, raw, easeP1, easeP2);
        Transform? tr = transform;
        switch (kind)
        {
            case TweenKind.Float:
                SetFloat(Snap(fFrom + (fTo - fFrom) * e));
                break;
            case TweenKind.Move:
                tr!.position = Snap(Vector3.LerpUnclamped(from, to, e));
                break;
            case TweenKind.LocalAxis:
            {
                Vector3 lp = tr!.localPosition;
                float v = Snap(fFrom + (fTo - fFrom) * e);
                tr.localPosition = axis == 0 ? lp.WithX(v) : axis == 1 ? lp.WithY(v) : lp.WithZ(v);
                break;
            }
            case TweenKind.Jump:
            {
                // the ease shapes the way across; the hops are evenly spaced in time
                Vector3 p = Vector3.LerpUnclamped(from, to, e);
                if (raw < 1f && hops > 0)
                {
                    float s = raw * hops;
                    float frac = s - MathF.Floor(s);
                    p.Y += 4f * jumpHeight * frac * (1f - frac);
                }
                tr!.position = Snap(p);
                break;
            }
            case TweenKind.Shake:
            {
                int segments = pointCount - 1;
                float pos = Math.Clamp(e, 0f, 1f) * segments;
                int i = Math.Min((int)pos, segments - 1);
                Vector3 offset = Vector3.Lerp(points[i], points[i + 1], pos - i);
                tr!.position = Snap(from + offset);
                break;
            }
            case TweenKind.Scale:
                tr!.localScale = Snap(Vector3.LerpUnclamped(from, to, e));
                break;
            case TweenKind.Rotate:
            case TweenKind.LookAt:
                tr!.rotation = e >= 1f ? qTo : Quaternion.Slerp(qFrom, qTo, e);
                break;
            case TweenKind.LocalRotate:
                tr!.localRotation = e >= 1f ? qTo : Quaternion.Slerp(qFrom, qTo, e);
                break;
            case TweenKind.LocalPath:
                tr!.localPosition = Snap(PathPoint(Math.Clamp(e, 0f, 1f)));
                break;
            case TweenKind.Fade:
                alphaTarget!.alpha = fFrom + (fTo - fFrom) * e;
                break;
        }
    }

    private Vector3 PathPoint(float t)
    {
        int last = pointCount - 1;
        float total = lengths[last];
        if (t >= 1f || total <= 0f) return points[last];
        float d = t * total;
        int i = 1;
        while (i < last && lengths[i] < d) i++;
        float seg = lengths[i] - lengths[i - 1];
        float u = seg > 0f ? (d - lengths[i - 1]) / seg : 1f;
        return Vector3.Lerp(points[i - 1], points[i], u);
    }

    /// <summary>Progress of the final round's end: a yoyo with an even number of rounds ends where it began.</summary>
    public float FinalRaw => loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    /// <summary>The end of a tween's rounds inside a sequence, where a tween looping for ever plays once.</summary>
    public float FinalRawWithin => loops < 0 ? 1f : FinalRaw;
}

/// <summary>One entry of a sequence's timeline: a tween or a callback at a time.</summary>
internal struct SequenceItem
{
    public TweenState? tween;
    public int version;
    public float at;
    public Action? callback;
    public bool fired;

    /// <summary>The tween, while it is still the one that was placed (not killed and recycled).</summary>
    public readonly TweenState? Live => tween is not null && tween.version == version && !tween.killed ? tween : null;
}
