using System.Numerics;

namespace Zandoria.Engine.Animation;

/// <summary>Which parts of a target's local pose a clip drives.</summary>
[Flags]
public enum AnimatedProperties
{
    None = 0,
    Rotation = 1,
    Position = 2,
    Scale = 4,
    All = Rotation | Position | Scale,
}

/// <summary>
/// One target's pose relative to its rest pose: a position offset (in the parent's space), a
/// rotation applied in the parent's frame after the rest rotation, and a scale factor.
/// The identity pose leaves the target at rest.
/// </summary>
public struct BonePose
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;

    public BonePose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    public static BonePose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>Weighted mix of two poses; w = 0 gives a, w = 1 gives b.</summary>
    public static BonePose Blend(in BonePose a, in BonePose b, float w) => new(
        Vector3.Lerp(a.position, b.position, w),
        Quaternion.Slerp(a.rotation, b.rotation, w),
        Vector3.Lerp(a.scale, b.scale, w));
}

/// <summary>Fills a pose (already reset to identity) for a clip-local time in [0, length].</summary>
public delegate void PoseSampler(float time, Span<BonePose> pose);

/// <summary>
/// A clip computed in code: a length, whether it loops, which properties it drives, and a
/// function of time that writes the pose of every channel it touches.
/// </summary>
public sealed class AnimationClip
{
    private readonly PoseSampler _sampler;

    public string name { get; }
    public float length { get; }
    public bool isLooping { get; }
    public AnimatedProperties properties { get; }

    public AnimationClip(string name, float length, bool isLooping, AnimatedProperties properties, PoseSampler sampler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sampler);
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a finite, positive time");
        this.name = name;
        this.length = length;
        this.isLooping = isLooping;
        this.properties = properties;
        _sampler = sampler;
    }

    /// <summary>Clip-local time for a time in the state: wrapped when looping, else held at the ends.</summary>
    public float LocalTime(float stateTime)
    {
        if (isLooping)
        {
            float t = stateTime % length;
            return t < 0f ? t + length : t;
        }
        return stateTime <= 0f ? 0f : stateTime >= length ? length : stateTime;
    }

    /// <summary>Resets <paramref name="pose"/> to identity and samples the clip at a time in the state.</summary>
    public void Sample(float stateTime, Span<BonePose> pose)
    {
        pose.Fill(BonePose.Identity);
        _sampler(LocalTime(stateTime), pose);
    }

    public override string ToString() => name;
}

/// <summary>Envelope shapes for keyed, one-shot procedural clips.</summary>
public static class Envelope
{
    /// <summary>0 before a, 1 after b, a smooth S between.</summary>
    public static float Rise(float t, float a, float b)
    {
        if (t <= a) return 0f;
        if (t >= b) return 1f;
        float x = (t - a) / (b - a);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Rises over [a, b], holds 1, falls over [c, d].</summary>
    public static float Plateau(float t, float a, float b, float c, float d) => Rise(t, a, b) * (1f - Rise(t, c, d));

    /// <summary>Rises over [a, b] and falls over [b, c].</summary>
    public static float Bell(float t, float a, float b, float c) => Plateau(t, a, b, b, c);
}
