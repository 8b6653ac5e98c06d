using System.Text;

namespace Zandoria.Engine.Storage;

/// <summary>
/// A saved object's JSON, kept as the UTF-8 bytes that are written; its text is made when read,
/// so saving an object every frame (a balance on each coin) makes no string.
/// </summary>
internal sealed class SavedObject
{
    private string? _text;
    private byte[] _utf8 = [];
    public int Length { get; private set; }
    public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, Length);
    public string Text => _text ??= Encoding.UTF8.GetString(_utf8, 0, Length);

    public void SetText(string text)
    {
        Grow(Encoding.UTF8.GetByteCount(text));
        Length = Encoding.UTF8.GetBytes(text, _utf8);
        _text = text;
    }

    /// <summary>False when the bytes are the ones already held.</summary>
    public bool SetUtf8(ReadOnlySpan<byte> utf8)
    {
        if (_text is null && utf8.SequenceEqual(Utf8)) return false;
        Grow(utf8.Length);
        utf8.CopyTo(_utf8);
        Length = utf8.Length;
        _text = null;
        return true;
    }

    /// <summary>An empty holder with a buffer of <paramref name="bytes"/> made now.</summary>
    public static SavedObject WithRoom(int bytes) => new() { _utf8 = new byte[bytes] };

    /// <summary>Holds nothing again, keeping its buffer (for a new key).</summary>
    public SavedObject Emptied()
    {
        _text = null;
        Length = 0;
        return this;
    }

    private void Grow(int n)
    {
        if (_utf8.Length < n) _utf8 = new byte[Math.Max(n, Math.Max(64, _utf8.Length * 2))];
    }
}

/// <summary>
/// Holders for a store's new keys, buffer and all: a few are made with the store (a session's
/// first held payout or new record is saved in play), and a deleted object's holder serves a later
/// new key (a claimed payout is saved and then deleted at every level's end).
/// </summary>
internal sealed class SpareHolders
{
    private const int Made = 4, MostKept = 8;
    private readonly Stack<SavedObject> _spares = new(MostKept);

    public SpareHolders()
    {
        for (int i = 0; i < Made; i++) _spares.Push(SavedObject.WithRoom(256));
    }

    public SavedObject Take() => _spares.TryPop(out SavedObject? spare) ? spare.Emptied() : new SavedObject();

    public void Keep(SavedObject gone)
    {
        if (_spares.Count < MostKept) _spares.Push(gone);
    }
}
