using System.Numerics;

namespace Zandoria.Engine.Core;

/// <summary>
/// A 64-bit hash of exact values: floats go in by their bits, so two states hash alike only when
/// they are the same to the last bit. Word at a time (a multiply-rotate mix), allocation-free.
/// </summary>
public struct StateHasher
{
    private const ulong Start = 0x243F6A8885A308D3UL;
    private ulong _h;
    private bool _started;

    public readonly ulong Value => _started ? Finish(_h) : Start;

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return h;
    }

    public void Add(ulong v)
    {
        if (!_started) { _h = Start; _started = true; }
        _h = BitOperations.RotateLeft(_h ^ (v * 0x9E3779B97F4A7C15UL), 29) * 0xBF58476D1CE4E5B9UL;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(uint v) => Add((ulong)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    private static ulong Pair(float a, float b) => ((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b);

    public void Add(Vector3 v)
    {
        Add(Pair(v.X, v.Y));
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(Pair(q.X, q.Y));
        Add(Pair(q.Z, q.W));
    }
}
