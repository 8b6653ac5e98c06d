namespace Zandoria.Engine.Tweening;

/// <summary>Shapes of a tween's progress from its start value (0) to its end value (1).</summary>
public enum Ease
{
    /// <summary>The default: <see cref="OutQuad"/>.</summary>
    Default = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>A decaying blink between the start and end values that settles on the end value.</summary>
    Flash,
}

/// <summary>The ease curves. Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1.</summary>
public static class Eases
{
    public const float DefaultBackOvershoot = 1.70158f;
    public const float DefaultElasticAmplitude = 1f;
    public const float DefaultElasticPeriod = 0.3f;
    /// <summary>Blinks of <see cref="Ease.Flash"/> when none is given.</summary>
    public const float DefaultFlashCount = 3f;
    /// <summary>Decay exponent of <see cref="Ease.Flash"/> when none is given.</summary>
    public const float DefaultFlashDecay = 1f;

    /// <summary>
    /// Evaluates <paramref name="ease"/> at <paramref name="t"/> in [0, 1]. <paramref name="p1"/> is
    /// the back overshoot, the elastic amplitude or the flash count; <paramref name="p2"/> the elastic
    /// period or the flash decay. NaN picks the curve's default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float p1 = float.NaN, float p2 = float.NaN)
    {
        // The ends are exact for every curve, so a finished tween lands on its end value.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InBack: return InBack(t, Or(p1, DefaultBackOvershoot));
            case Ease.OutBack: return 1f - InBack(1f - t, Or(p1, DefaultBackOvershoot));
            case Ease.InOutBack:
            {
                float s = Or(p1, DefaultBackOvershoot) * 1.525f;
                return t < 0.5f
                    ? 2f * t * t * ((s + 1f) * 2f * t - s)
                    : 1f + 2f * (t - 1f) * (t - 1f) * ((s + 1f) * 2f * (t - 1f) + s);
            }
            case Ease.InElastic: return InElastic(t, Or(p1, DefaultElasticAmplitude), Or(p2, DefaultElasticPeriod));
            case Ease.OutElastic: return 1f - InElastic(1f - t, Or(p1, DefaultElasticAmplitude), Or(p2, DefaultElasticPeriod));
            case Ease.InOutElastic:
            {
                float a = Or(p1, DefaultElasticAmplitude), p = Or(p2, DefaultElasticPeriod) * 1.5f;
                return t < 0.5f ? InElastic(2f * t, a, p) / 2f : 1f - InElastic(2f - 2f * t, a, p) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Flash(t, Or(p1, DefaultFlashCount), Or(p2, DefaultFlashDecay));
            default: return t;
        }
    }

    private static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = DefaultElasticPeriod;
        float s;
        if (amplitude < 1f)
        {
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        }
        float u = t - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// 1 - (1 - t)^decay · |cos(π · count · t)|: blinks from start to end <paramref name="count"/>
    /// times with a shrinking swing, and is 1 at t = 1 whatever the count (even counts included).
    /// </summary>
    private static float Flash(float t, float count, float decay)
    {
        if (!(count >= 1f)) count = DefaultFlashCount;
        if (!(decay > 0f)) decay = DefaultFlashDecay;
        count = MathF.Round(count);
        return 1f - MathF.Pow(1f - t, decay) * MathF.Abs(MathF.Cos(MathF.PI * count * t));
    }
}
