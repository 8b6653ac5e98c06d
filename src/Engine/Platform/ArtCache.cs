using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

/// <summary>
/// What is painted or baked in code, kept between runs in the user's cache folder
/// (<c>$XDG_CACHE_HOME/zandoria</c>, else <c>~/.cache/zandoria</c>). One file per item; each file
/// carries the key it was made for (the game's version, the hash of the code that made it and
/// whatever else its caller names) and a checksum, so a stale, foreign or damaged file reads as
/// missing and is made again. The cache is never required: when it cannot be read or written
/// the item is simply made.
/// </summary>
public static class ArtCache
{
    private static readonly byte[] Magic = "ZART1\n"u8.ToArray();
    private static string? s_folder = DefaultFolder();

    /// <summary>The cache folder, or null to keep nothing (tests point it at a temporary folder).</summary>
    public static string? Folder
    {
        get => s_folder;
        set => s_folder = value;
    }

    /// <summary>Items read from the cache and items written to it in this process.</summary>
    public static int Hits => s_hits;
    public static int Writes => s_writes;
    private static int s_hits, s_writes;

    public static string? DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zandoria");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "zandoria");
    }

    /// <summary>
    /// The key of an item made by code in <paramref name="source"/>: the game's version, the
    /// assembly's build identity (it changes whenever its code does) and <paramref name="inputs"/>.
    /// </summary>
    public static string KeyFor(Assembly source, string inputs) =>
        Application.version + "|" + source.ManifestModule.ModuleVersionId.ToString("N") + "|" + inputs;

    /// <summary>The bytes stored under <paramref name="name"/> for <paramref name="key"/>, or false when missing, stale or damaged.</summary>
    public static bool TryRead(string name, string key, out byte[] payload)
    {
        payload = [];
        string? path = PathOf(name);
        if (path is null) return false;
        try
        {
            byte[] file = File.ReadAllBytes(path);
            if (!TryDecode(file, key, out payload)) return false;
            Interlocked.Increment(ref s_hits);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Stores <paramref name="payload"/> under <paramref name="name"/> (written whole or not at all); failures are ignored.</summary>
    public static void Write(string name, string key, ReadOnlySpan<byte> payload)
    {
        string? path = PathOf(name);
        if (path is null) return;
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                f.Write(Encode(key, payload));
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref s_writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write(LogLevel.Warning, $"Art cache: '{name}' not kept ({e.Message})");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The bytes of <paramref name="name"/> from the cache, else made by <paramref name="make"/> and stored.</summary>
    public static byte[] GetOrMake(string name, string key, Func<byte[]> make)
    {
        if (TryRead(name, key, out byte[] cached)) return cached;
        byte[] made = make();
        Write(name, key, made);
        return made;
    }

    internal static string? PathOf(string name)
    {
        string? folder = s_folder;
        if (folder is null) return null;
        var safe = new StringBuilder(name.Length + 4);
        foreach (char ch in name) safe.Append(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_' ? ch : '_');
        return Path.Combine(folder, safe.Append(".bin").ToString());
    }

    // magic, key length (4), key (UTF-8), payload length (8), payload, SHA-256 of everything before it
    internal static byte[] Encode(string key, ReadOnlySpan<byte> payload)
    {
        byte[] k = Encoding.UTF8.GetBytes(key);
        int head = Magic.Length + 4 + k.Length + 8;
        var file = new byte[head + payload.Length + 32];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(Magic.Length), k.Length);
        k.CopyTo(file, Magic.Length + 4);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(Magic.Length + 4 + k.Length), payload.Length);
        payload.CopyTo(file.AsSpan(head));
        SHA256.HashData(file.AsSpan(0, head + payload.Length), file.AsSpan(head + payload.Length));
        return file;
    }

    internal static bool TryDecode(byte[] file, string key, out byte[] payload)
    {
        payload = [];
        ReadOnlySpan<byte> f = file;
        if (f.Length < Magic.Length + 4 + 8 + 32 || !f[..Magic.Length].SequenceEqual(Magic)) return false;
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(f[Magic.Length..]);
        if (keyLength < 0 || keyLength > f.Length - Magic.Length - 4 - 8 - 32) return false;
        if (!f.Slice(Magic.Length + 4, keyLength).SequenceEqual(Encoding.UTF8.GetBytes(key))) return false;
        int head = Magic.Length + 4 + keyLength + 8;
        long length = BinaryPrimitives.ReadInt64LittleEndian(f[(head - 8)..]);
        if (length < 0 || length != f.Length - head - 32) return false;
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(f[..(head + (int)length)], sum);
        if (!sum.SequenceEqual(f[(head + (int)length)..])) return false;
        payload = f.Slice(head, (int)length).ToArray();
        return true;
    }
}
