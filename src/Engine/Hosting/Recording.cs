using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;

namespace Zandoria.Engine.Hosting;

/// <summary>A recording that cannot be played: not one of ours, damaged, cut short, or from another version.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>What a recording says about the run it holds, written once at its start.</summary>
public sealed class RecordingHeader
{
    public int format { get; set; } = Recording.FormatVersion;
    public string game { get; set; } = "";
    public string runtime { get; set; } = "";
    public string physics { get; set; } = "";
    public string os { get; set; } = "";
    public string architecture { get; set; } = "";
    /// <summary>Instruction-set features that change the last bits of float results (fused multiply-add above all).</summary>
    public string instructionSet { get; set; } = "";
    public int seed { get; set; }
    public int? level { get; set; }
    public string scene { get; set; } = "";
    public string language { get; set; } = "";
    /// <summary>"window" or "headless".</summary>
    public string host { get; set; } = "";
    public bool audio { get; set; }
    /// <summary>The starting save: every stored setting (kind, number, text) and saved object.</summary>
    public Dictionary<string, RecordedSetting> settings { get; set; } = new();
    public Dictionary<string, string> objects { get; set; } = new();

    /// <summary>Where this machine differs from the recording's in a way that changes float results.</summary>
    public string? PlatformDifference()
    {
        RecordingHeader here = Recording.DescribePlatform();
        if (here.runtime != runtime || here.architecture != architecture || here.instructionSet != instructionSet || here.physics != physics)
            return $"recorded on {runtime} {architecture} [{instructionSet}] with {physics}; this is {here.runtime} {here.architecture} [{here.instructionSet}] with {here.physics}";
        return null;
    }
}

public sealed class RecordedSetting
{
    public string kind { get; set; } = "";
    public long i { get; set; }
    public float f { get; set; }
    public string? s { get; set; }
}

/// <summary>One frame as recorded: its length to the bit, what the input source reported, and the window's focus.</summary>
public struct RecordedFrame
{
    public float length;
    public bool pointerPresent, primaryDown, primaryPressed, focused;
    /// <summary>Whether Escape could leave the game that frame (random input keeps the game open).</summary>
    public bool backLeaves;
    public Vector2 pointer;
    public readonly List<KeyCode> keysDown = new(4);
    public readonly List<KeyCode> keysPressed = new(4);

    public RecordedFrame() { }
}

/// <summary>The view as a frame saw it: size, dots per inch and the safe area.</summary>
public readonly record struct RecordedView(int width, int height, float dpi, float safeX, float safeY, float safeW, float safeH);

/// <summary>
/// The recording file: a magic line, the header as JSON, then one record per event (a view
/// change, a frame, a state hash) and an end record with the frame count and a checksum of
/// everything before it. Little-endian throughout; floats by their bits.
/// </summary>
public static class Recording
{
    public const int FormatVersion = 1;
    internal static readonly byte[] Magic = "ZANDREC\n"u8.ToArray();
    internal const byte ViewTag = (byte)'V', FrameTag = (byte)'F', HashTag = (byte)'H', EndTag = (byte)'E';
    internal const int MaxHeaderBytes = 64 << 20;

    /// <summary>The platform fields of a header for this machine.</summary>
    public static RecordingHeader DescribePlatform()
    {
        var isa = new List<string>();
        if (System.Runtime.Intrinsics.X86.Fma.IsSupported) isa.Add("fma");
        if (System.Runtime.Intrinsics.X86.Avx2.IsSupported) isa.Add("avx2");
        if (System.Runtime.Intrinsics.X86.Avx512F.IsSupported) isa.Add("avx512f");
        if (System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported) isa.Add("advsimd");
        return new RecordingHeader
        {
            runtime = Environment.Version.ToString(),
            physics = "Jitter2 " + (typeof(Jitter2.World).Assembly.GetName().Version?.ToString() ?? "?"),
            os = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            architecture = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
            instructionSet = string.Join(",", isa),
        };
    }

    internal static ulong Checksum(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    internal const ulong ChecksumStart = 14695981039346656037UL;

    internal static byte[] HeaderBytes(RecordingHeader h) => JsonSerializer.SerializeToUtf8Bytes(h, RecordingJson.Default.RecordingHeader);

    internal static RecordingHeader ParseHeader(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, RecordingJson.Default.RecordingHeader) ?? throw new RecordingException("its header is empty");
        }
        catch (JsonException e)
        {
            throw new RecordingException("its header is damaged (" + e.Message + ")");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(RecordingHeader))]
internal sealed partial class RecordingJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Writes a recording as the run goes; allocation-free per frame (a fixed buffer, flushed when full).</summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly Stream _out;
    private readonly byte[] _buf = new byte[1 << 16];
    private int _used;
    private ulong _sum = Recording.ChecksumStart;
    private int _frames;
    private bool _closed;

    public RecordingWriter(Stream output, RecordingHeader header)
    {
        _out = output;
        byte[] json = Recording.HeaderBytes(header);
        Put(Recording.Magic);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, Recording.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(n[4..], json.Length);
        Put(n);
        Put(json);
    }

    public int Frames => _frames;

    private void Put(ReadOnlySpan<byte> bytes)
    {
        _sum = Recording.Checksum(_sum, bytes);
        while (bytes.Length > 0)
        {
            if (_used == _buf.Length) Flush();
            int n = Math.Min(bytes.Length, _buf.Length - _used);
            bytes[..n].CopyTo(_buf.AsSpan(_used));
            _used += n;
            bytes = bytes[n..];
        }
    }

    private void Flush()
    {
        _out.Write(_buf, 0, _used);
        _used = 0;
    }

    public void View(in RecordedView v)
    {
        Span<byte> b = stackalloc byte[29];
        b[0] = Recording.ViewTag;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], v.width);
        BinaryPrimitives.WriteInt32LittleEndian(b[5..], v.height);
        BinaryPrimitives.WriteSingleLittleEndian(b[9..], v.dpi);
        BinaryPrimitives.WriteSingleLittleEndian(b[13..], v.safeX);
        BinaryPrimitives.WriteSingleLittleEndian(b[17..], v.safeY);
        BinaryPrimitives.WriteSingleLittleEndian(b[21..], v.safeW);
        BinaryPrimitives.WriteSingleLittleEndian(b[25..], v.safeH);
        Put(b);
    }

    public void Frame(float length, InputFrame input, bool focused, bool backLeaves)
    {
        int nDown = Math.Min(input.keysDown.Count, 255), nPressed = Math.Min(input.keysPressed.Count, 255);
        Span<byte> b = stackalloc byte[16 + 2 * (nDown + nPressed)];
        b[0] = Recording.FrameTag;
        BinaryPrimitives.WriteSingleLittleEndian(b[1..], length);
        b[5] = (byte)((input.pointerPresent ? 1 : 0) | (input.primaryDown ? 2 : 0) | (input.primaryPressed ? 4 : 0) | (focused ? 8 : 0) | (backLeaves ? 16 : 0));
        BinaryPrimitives.WriteSingleLittleEndian(b[6..], input.pointer.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[10..], input.pointer.Y);
        int at = 14;
        at = PutKeys(b, at, input.keysDown, nDown);
        at = PutKeys(b, at, input.keysPressed, nPressed);
        Put(b[..at]);
        _frames++;
    }

    /// <summary>The keys in code order, so the file does not depend on the set's order (usually none or one key).</summary>
    private static int PutKeys(Span<byte> b, int at, HashSet<KeyCode> keys, int n)
    {
        b[at++] = (byte)n;
        int start = at, k = 0;
        foreach (KeyCode key in keys)
        {
            if (k == n) break;
            ushort code = (ushort)key;
            // insertion into the sorted run written so far
            int j = k;
            while (j > 0 && BinaryPrimitives.ReadUInt16LittleEndian(b[(start + 2 * (j - 1))..]) > code)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(b[(start + 2 * j)..], BinaryPrimitives.ReadUInt16LittleEndian(b[(start + 2 * (j - 1))..]));
                j--;
            }
            BinaryPrimitives.WriteUInt16LittleEndian(b[(start + 2 * j)..], code);
            k++;
        }
        return start + 2 * n;
    }

    public void Hash(int frame, ulong hash)
    {
        Span<byte> b = stackalloc byte[13];
        b[0] = Recording.HashTag;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], frame);
        BinaryPrimitives.WriteUInt64LittleEndian(b[5..], hash);
        Put(b);
    }

    /// <summary>Writes the end record and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Span<byte> b = stackalloc byte[13];
        b[0] = Recording.EndTag;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], _frames);
        Put(b[..5]);
        // the checksum covers everything before it, so it goes in last, outside the sum
        BinaryPrimitives.WriteUInt64LittleEndian(b[5..], _sum);
        Flush();
        _out.Write(b[5..]);
        _out.Flush();
        _out.Dispose();
    }
}

/// <summary>The kinds of record a reader meets after the header.</summary>
public enum RecordKind { View, Frame, Hash, End }

/// <summary>
/// Reads a whole recording into memory and checks it before anything plays: the magic, the
/// format version, the header, every record's shape and the end record's count and checksum.
/// </summary>
public sealed class RecordingReader
{
    private readonly byte[] _data;
    private readonly int _bodyStart;
    private int _at;

    public RecordingHeader Header { get; }
    public int FrameCount { get; }

    private RecordingReader(byte[] data)
    {
        _data = data;
        if (data.Length < Recording.Magic.Length + 8 || !data.AsSpan(0, Recording.Magic.Length).SequenceEqual(Recording.Magic))
            throw new RecordingException("it is not a recording of this game");
        int at = Recording.Magic.Length;
        int format = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
        if (format != Recording.FormatVersion) throw new RecordingException($"it was written in recording format {format}; this version reads format {Recording.FormatVersion}");
        int headerLen = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
        at += 8;
        if (headerLen <= 0 || headerLen > Recording.MaxHeaderBytes || headerLen > data.Length - at) throw new RecordingException("its header is damaged (bad length)");
        Header = Recording.ParseHeader(data.AsSpan(at, headerLen));
        at += headerLen;
        _bodyStart = at;
        FrameCount = Validate();
        _at = _bodyStart;
    }

    /// <summary>Reads and checks <paramref name="path"/>; a <see cref="RecordingException"/> says what is wrong with it.</summary>
    public static RecordingReader Open(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException("it cannot be read (" + e.Message + ")");
        }
        return new RecordingReader(data);
    }

    public static RecordingReader FromBytes(byte[] data) => new(data);

    private int Validate()
    {
        int at = _bodyStart, frames = 0;
        while (true)
        {
            if (at >= _data.Length) throw new RecordingException($"it is cut short after {frames} frames (no end record)");
            byte tag = _data[at];
            int len = RecordLength(at);
            if (len < 0) throw new RecordingException($"it is damaged after frame {frames} (an unknown record)");
            if (at + len > _data.Length) throw new RecordingException($"it is cut short after {frames} frames (its last record is incomplete)");
            if (tag == Recording.EndTag)
            {
                int count = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at + 1));
                ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(at + 5));
                if (at + 13 != _data.Length) throw new RecordingException("it is damaged (bytes after its end)");
                if (count != frames) throw new RecordingException($"it is damaged (its end says {count} frames, it holds {frames})");
                if (Recording.Checksum(Recording.ChecksumStart, _data.AsSpan(0, at + 5)) != sum) throw new RecordingException("it is damaged (the checksum does not match)");
                return frames;
            }
            if (tag == Recording.FrameTag)
            {
                // values no run can produce: refused here, never handed to the game
                float length = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at + 1));
                float x = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at + 6)), y = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at + 10));
                if (!float.IsFinite(length) || length < 0f || !float.IsFinite(x) || !float.IsFinite(y))
                    throw new RecordingException($"it is damaged at frame {frames + 1} (a length or pointer that is not a number)");
                frames++;
            }
            else if (tag == Recording.ViewTag)
            {
                int w = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at + 1)), h = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at + 5));
                if (w < 1 || h < 1 || w > 1 << 16 || h > 1 << 16) throw new RecordingException($"it is damaged after frame {frames} (a view of {w} x {h})");
            }
            at += len;
        }
    }

    /// <summary>The length of the record at <paramref name="at"/>, or -1 when its tag is unknown.</summary>
    private int RecordLength(int at)
    {
        switch (_data[at])
        {
            case Recording.ViewTag: return 29;
            case Recording.HashTag: return 13;
            case Recording.EndTag: return 13;
            case Recording.FrameTag:
            {
                int p = at + 14;
                // past the end: a length that runs over, so the caller says it is cut short
                if (p >= _data.Length) return _data.Length + 1 - at;
                p += 1 + 2 * _data[p];
                if (p >= _data.Length) return _data.Length + 1 - at;
                p += 1 + 2 * _data[p];
                return p - at;
            }
            default: return -1;
        }
    }

    /// <summary>The kind of the next record (End at the end).</summary>
    public RecordKind Peek() => _data[_at] switch
    {
        Recording.ViewTag => RecordKind.View,
        Recording.FrameTag => RecordKind.Frame,
        Recording.HashTag => RecordKind.Hash,
        _ => RecordKind.End,
    };

    public RecordedView ReadView()
    {
        ReadOnlySpan<byte> b = _data.AsSpan(_at + 1);
        var v = new RecordedView(BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[8..]), BinaryPrimitives.ReadSingleLittleEndian(b[12..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[16..]), BinaryPrimitives.ReadSingleLittleEndian(b[20..]),
            BinaryPrimitives.ReadSingleLittleEndian(b[24..]));
        _at += 29;
        return v;
    }

    public void ReadFrame(ref RecordedFrame f)
    {
        int start = _at;
        ReadOnlySpan<byte> b = _data.AsSpan(_at);
        f.length = BinaryPrimitives.ReadSingleLittleEndian(b[1..]);
        byte flags = b[5];
        f.pointerPresent = (flags & 1) != 0;
        f.primaryDown = (flags & 2) != 0;
        f.primaryPressed = (flags & 4) != 0;
        f.focused = (flags & 8) != 0;
        f.backLeaves = (flags & 16) != 0;
        f.pointer = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[6..]), BinaryPrimitives.ReadSingleLittleEndian(b[10..]));
        int at = 14;
        f.keysDown.Clear();
        int n = b[at++];
        for (int i = 0; i < n; i++, at += 2) f.keysDown.Add((KeyCode)BinaryPrimitives.ReadUInt16LittleEndian(b[at..]));
        f.keysPressed.Clear();
        n = b[at++];
        for (int i = 0; i < n; i++, at += 2) f.keysPressed.Add((KeyCode)BinaryPrimitives.ReadUInt16LittleEndian(b[at..]));
        _at = start + at;
    }

    public (int frame, ulong hash) ReadHash()
    {
        ReadOnlySpan<byte> b = _data.AsSpan(_at + 1);
        (int, ulong) r = (BinaryPrimitives.ReadInt32LittleEndian(b), BinaryPrimitives.ReadUInt64LittleEndian(b[4..]));
        _at += 13;
        return r;
    }

    /// <summary>The next hash record's frame, if the next record is one.</summary>
    public bool TryPeekHash(out int frame, out ulong hash)
    {
        frame = 0; hash = 0;
        if (Peek() != RecordKind.Hash) return false;
        ReadOnlySpan<byte> b = _data.AsSpan(_at + 1);
        frame = BinaryPrimitives.ReadInt32LittleEndian(b);
        hash = BinaryPrimitives.ReadUInt64LittleEndian(b[4..]);
        return true;
    }

    /// <summary>Every hash record, in order (for reports and tests).</summary>
    public List<(int frame, ulong hash)> AllHashes()
    {
        var list = new List<(int, ulong)>();
        int save = _at;
        _at = _bodyStart;
        while (Peek() != RecordKind.End)
        {
            switch (Peek())
            {
                case RecordKind.View: ReadView(); break;
                case RecordKind.Frame: _at += RecordLength(_at); break;
                default: list.Add(ReadHash()); break;
            }
        }
        _at = save;
        return list;
    }
}
