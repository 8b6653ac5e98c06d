using System.Numerics;

namespace Zandoria.Engine.Core;

/// <summary>A small, fast, seedable generator (xoshiro128**), deterministic for a seed.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;
    public int Seed { get; private set; }

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        Seed = seed;
        // splitmix32 spreads the seed over the state so nearby seeds differ
        uint x = (uint)seed;
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    /// <summary>A fingerprint of the generator's whole state (two generators with the same fingerprint draw alike).</summary>
    public ulong State => (((ulong)_s0 << 32) | _s1) ^ ((((ulong)_s2 << 32) | _s3) * 0x9E3779B97F4A7C15UL);

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform int in the half-open range [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        // rejection keeps the draw unbiased
        uint limit = uint.MaxValue - uint.MaxValue % span;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return min + (int)(r % span);
    }
}

/// <summary>The runtime's play random source: floats in a closed range, ints in a half-open range.</summary>
public static class Random
{
    /// <summary>
    /// The looks' own source (sound pitch, confetti, shakes): what is only seen or heard draws
    /// here, so a cosmetic change, or a path that only the window takes, never shifts the game.
    /// </summary>
    public static class Looks
    {
        public static float Range(float minInclusive, float maxInclusive) => Runtime.Current.looks.Range(minInclusive, maxInclusive);
        public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.looks.Range(minInclusive, maxExclusive);
    }

    private static RandomSource S => Runtime.Current.random;

    public static void InitState(int seed) => S.Reseed(seed);
    public static int seed => S.Seed;
    public static float value => S.Value();
    public static float Range(float minInclusive, float maxInclusive) => S.Range(minInclusive, maxInclusive);
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(S.Range(-1f, 1f), S.Range(-1f, 1f), S.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = insideUnitSphere;
                float l = v.LengthSquared();
                if (l > 1e-6f) return v / MathF.Sqrt(l);
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(S.Range(-1f, 1f), S.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion rotation => Quaternion.Euler(S.Range(0f, 360f), S.Range(0f, 360f), S.Range(0f, 360f));
}
