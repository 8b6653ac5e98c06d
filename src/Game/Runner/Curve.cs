namespace Zandoria.Game.Runner;

/// <summary>A point of a <see cref="Curve"/>: a value at a time and the slopes on either side.</summary>
[Serializable]
public struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}

/// <summary>
/// A value over time through keys, cubic (Hermite) between them with the keys' slopes; before the
/// first key and after the last it holds their values. An empty curve is 0 everywhere. The engine
/// has no curve type of its own, and the jump arc is the one setting that needs it.
/// </summary>
[Serializable]
public sealed class Curve
{
    private CurveKey[] _keys = [];

    public Curve() { }

    public Curve(params CurveKey[] keys) => this.keys = keys;

    /// <summary>The keys in time order (a copy is sorted when set).</summary>
    public CurveKey[] keys
    {
        get => _keys;
        set
        {
            _keys = value is null ? [] : (CurveKey[])value.Clone();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;

    public float Evaluate(float t)
    {
        CurveKey[] k = _keys;
        if (k.Length == 0 || float.IsNaN(t)) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        CurveKey a = k[i - 1], b = k[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (t - a.time) / span, u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
