namespace Zandoria.Engine.Audio;

/// <summary>A sound held in memory: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        this.name = name ?? "";
        _data = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    /// <summary>Number of samples (one channel).</summary>
    public int samples => _data.Length;
    public int sampleRate { get; }
    public int channels => 1;
    /// <summary>Length in seconds.</summary>
    public float length => (float)_data.Length / sampleRate;

    /// <summary>The samples themselves (backends copy them into their own buffers).</summary>
    public ReadOnlySpan<float> Data => _data;

    internal static short ToPcm16(float s) => (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);

    /// <summary>The clip as a 16-bit mono WAV file image.</summary>
    public byte[] EncodeWav()
    {
        int dataBytes = _data.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < _data.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], ToPcm16(_data[i]));
        return bytes;
    }

    public override string ToString() => $"{name} ({length:0.00} s)";
}
