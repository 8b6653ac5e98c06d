namespace Zandoria.Engine.Audio;

/// <summary>A sound held in memory: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    private float[]? _data;
    private readonly Lazy<float[]>? _make;
    private readonly int _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        this.name = name ?? "";
        _data = samples;
        _samples = samples.Length;
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of known length whose samples are made only when something needs them (a backend with a
    /// device); a silent run, which only keeps time, never makes them.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name ?? "";
        this.sampleRate = sampleRate;
        _samples = sampleCount;
        _make = new Lazy<float[]>(() =>
        {
            float[] made = make();
            if (made.Length != sampleCount) throw new InvalidDataException($"clip '{this.name}' was made with {made.Length} samples, not {sampleCount}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private float[] Samples => _data ??= _make!.Value;

    /// <summary>Whether the samples exist yet (a deferred clip makes them on first use of <see cref="Data"/>).</summary>
    public bool isMade => _data is not null || _make is { IsValueCreated: true };

    public string name { get; }
    /// <summary>Number of samples (one channel).</summary>
    public int samples => _samples;
    public int sampleRate { get; }
    public int channels => 1;
    /// <summary>Length in seconds.</summary>
    public float length => (float)_samples / sampleRate;

    /// <summary>The samples themselves (backends copy them into their own buffers).</summary>
    public ReadOnlySpan<float> Data => Samples;

    internal static short ToPcm16(float s) => (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);

    /// <summary>The clip as a 16-bit mono WAV file image.</summary>
    public byte[] EncodeWav()
    {
        float[] data = Samples;
        int dataBytes = data.Length * 2;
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
        for (int i = 0; i < data.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], ToPcm16(data[i]));
        return bytes;
    }

    public override string ToString() => $"{name} ({length:0.00} s)";
}
