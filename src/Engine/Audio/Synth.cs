namespace Zandoria.Engine.Audio;

/// <summary>
/// A small additive synthesiser for the game's sounds: band-limited tones with smooth envelopes,
/// filtered noise, and a buffer that can wrap so a loop's tails continue at its start.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    public readonly float[] buffer;
    private readonly bool _wrap;
    private uint _noise;

    public enum Shape { Sine, Triangle, Soft, Pluck, Bell }

    public Synth(float seconds, bool wrap = false, uint seed = 1)
    {
        buffer = new float[(int)MathF.Round(seconds * Rate)];
        _wrap = wrap;
        _noise = seed == 0 ? 1u : seed;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A smooth 0..1 ramp (raised cosine), so nothing starts or stops with a click.</summary>
    private static float Ramp(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    private void Add(int index, float value)
    {
        if ((uint)index < (uint)buffer.Length) buffer[index] += value;
        else if (_wrap && index >= 0) buffer[index % buffer.Length] += value;
    }

    private int Span(float start, float seconds, out int first)
    {
        first = (int)MathF.Round(start * Rate);
        int n = (int)(seconds * Rate);
        return _wrap ? n : Math.Min(n, buffer.Length - first);
    }

    // A sine table with linear interpolation: the synthesis makes tens of millions of samples at start-up.
    private const int TableSize = 4096;
    private static readonly float[] s_sine = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(MathF.Tau * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·cycles), for any non-negative number of cycles.</summary>
    private static float Sin(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * TableSize;
        int i = (int)x;
        float frac = x - i;
        return s_sine[i] + (s_sine[i + 1] - s_sine[i]) * frac;
    }

    private static float Wave(Shape shape, float p) => shape switch
    {
        Shape.Sine => Sin(p),
        Shape.Triangle => 0.81f * (Sin(p) - Sin(3f * p) / 9f + Sin(5f * p) / 25f),
        // A square's first harmonics, kept soft so it does not buzz.
        Shape.Soft => 0.8f * (Sin(p) + Sin(3f * p) / 5f + Sin(5f * p) / 12f),
        Shape.Pluck => 0.75f * (Sin(p) + 0.35f * Sin(2f * p) + 0.12f * Sin(3f * p)),
        _ => 0.7f * (Sin(p) + 0.4f * Sin(2.76f * p) + 0.18f * Sin(5.4f * p)),
    };

    /// <summary>
    /// A note from <paramref name="start"/> lasting <paramref name="length"/> seconds plus its
    /// release; the pitch glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>.
    /// With <paramref name="decay"/> above 0 the level falls away exponentially (plucked, struck).
    /// </summary>
    public void Tone(float start, float length, float f0, float f1, Shape shape, float amp,
        float attack = 0.005f, float release = 0.03f, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int n = Span(start, length + release, out int first);
        double phase = 0;
        float ratio = f1 / f0;
        float fall = 1f, fallStep = decay > 0f ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = f0;
            if (ratio != 1f) f *= MathF.Pow(ratio, length > 0f ? MathF.Min(t / length, 1f) : 1f);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * Sin(vibratoHz * t) * Ramp(t / 0.15f);
            phase += f / Rate;
            if (phase > 1.0) phase -= Math.Floor(phase);
            float env = Ramp(t / attack) * fall;
            fall *= fallStep;
            if (t > length) env *= 1f - Ramp((t - length) / release);
            Add(first + i, Wave(shape, (float)phase) * amp * env);
        }
    }

    /// <summary>Noise through a band-pass whose centre glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void Noise(float start, float length, float amp, float fromHz, float toHz, float q = 0.7f,
        float attack = 0.003f, float release = 0.03f, float decay = 0f, float flutterHz = 0f)
    {
        int n = Span(start, length + release, out int first);
        float low = 0f, band = 0f;
        float flutterPhase = (NextNoise() + 1f) * 0.5f;
        float damping = 1f / Math.Max(q, 0.05f);
        float fk = FilterCoefficient(fromHz);
        float fall = 1f, fallStep = decay > 0f ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            if (toHz != fromHz) fk = FilterCoefficient(fromHz * MathF.Pow(toHz / fromHz, length > 0f ? MathF.Min(t / length, 1f) : 1f));
            float high = NextNoise() - low - damping * band;
            band += fk * high;
            low += fk * band;
            float env = Ramp(t / attack) * fall;
            fall *= fallStep;
            if (t > length) env *= 1f - Ramp((t - length) / release);
            if (flutterHz > 0f) env *= 0.65f + 0.35f * Sin(flutterPhase + flutterHz * t);
            Add(first + i, band * amp * env);
        }
    }

    private static float FilterCoefficient(float hz) => 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Removes any offset, scales the peak to <paramref name="peak"/> and fades the very ends.</summary>
    public float[] Finish(float peak, float fadeOut = 0.01f)
    {
        float[] b = buffer;
        double mean = 0;
        foreach (float s in b) mean += s;
        mean /= Math.Max(b.Length, 1);
        float max = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            // Linear all the way: the level is set by normalising, so nothing saturates or distorts.
            b[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(b[i]));
        }
        float gain = max > 0f ? peak / max : 0f;
        for (int i = 0; i < b.Length; i++) b[i] *= gain;
        if (!_wrap)
        {
            int fadeIn = Math.Min(b.Length, Rate / 500);
            for (int i = 0; i < fadeIn; i++) b[i] *= Ramp((float)i / fadeIn);
            int fade = Math.Min(b.Length, (int)(fadeOut * Rate));
            for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= Ramp((float)i / fade);
        }
        return b;
    }
}
