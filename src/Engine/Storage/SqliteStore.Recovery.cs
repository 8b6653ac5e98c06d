using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

// Recovery: damaged and missing files, a value the game cannot read, a damaged journal.
public sealed partial class SqliteStore
{
    // ---- a value the game cannot read ----

    /// <summary>
    /// The saved object under <paramref name="key"/> cannot be read by the game: the file counts as
    /// damaged. When the backup is sound and holds a readable value, the file is moved aside and the
    /// backup restored (true: read the key again). Otherwise the file stays in use, a copy of it is
    /// kept aside, and the caller goes on with its default (false).
    /// </summary>
    public bool RecoverUnreadableObject(string key, string why, Func<string, bool> readable)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _newWrites |= HasPending;
            FlushLocked();
            WaitForBackupCopy();
            try
            {
                string? trial = SoundCopyOf(BackupPath, out var backupSettings, out var backupObjects, out _);
                bool usable = trial is not null && backupObjects.TryGetValue(key, out string? json) && readable(json);
                if (usable)
                {
                    FinalizeStatements();
                    _db.Dispose();
                    string aside = MoveAside(FilePath);
                    DamagedFilePath ??= aside;
                    File.Move(trial!, FilePath);
                    OpenOrThrow();
                    OpenResult = StoreOpenResult.RestoredBackup;
                    Tell($"The saved '{key}' in '{FilePath}' could not be read ({why}); moved the file aside as '{Path.GetFileName(aside)}' and restored the backup of {File.GetLastWriteTime(BackupPath):yyyy-MM-dd HH:mm:ss}.",
                        $"Your saved {key} could not be read: the backup was restored (the damaged file is kept).");
                    return true;
                }
                if (trial is not null) DeleteTrial(trial);
                string copy = FreeAsideName(FilePath);
                File.Copy(FilePath, copy);
                if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", copy + "-wal");
                DamagedFilePath ??= copy;
                Tell($"The saved '{key}' in '{FilePath}' could not be read ({why}) and no backup holds a readable one; kept a copy of the file as '{Path.GetFileName(copy)}' and started '{key}' afresh.",
                    $"Your saved {key} could not be read and no backup could replace it: it starts afresh (the damaged file is kept).");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or StorageUnavailableException)
            {
                Tell($"The saved '{key}' in '{FilePath}' could not be read ({why}), and the file could not be recovered ({e.Message}); '{key}' starts afresh.",
                    $"Your saved {key} could not be read: it starts afresh.");
                return false;
            }
        }
    }

    // ---- the journal ----

    /// <summary>
    /// A <c>-wal</c> left by a run that ended early holds committed writes; SQLite replays the sound
    /// ones and would silently drop a damaged one. A damaged one is kept aside (with a copy of the
    /// file it belongs to) before SQLite sees it.
    /// </summary>
    private void KeepDamagedJournal()
    {
        string wal = FilePath + "-wal";
        if (!File.Exists(wal) || WalDamage(wal) is not string why) return;
        string aside = FreeAsideName(FilePath);
        File.Copy(FilePath, aside);
        File.Copy(wal, aside + "-wal");
        DamagedFilePath = aside;
        Tell($"The save file's journal '{wal}' was damaged ({why}); kept it aside as '{Path.GetFileName(aside)}-wal' with a copy of the save file, and went on with what could be read.",
            "Part of your latest progress could not be read: the damaged journal is kept.");
    }

    /// <summary>Why the WAL is damaged, or null when it is sound (a cut-off last frame is sound: it was never committed).</summary>
    internal static string? WalDamage(string wal)
    {
        byte[] data;
        try { data = File.ReadAllBytes(wal); }
        catch (IOException) { return null; }
        if (data.Length == 0) return null;
        if (data.Length < 32) return "its header is cut short";
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (magic is not (0x377f0682 or 0x377f0683)) return "its header is not a journal's";
        bool bigEndian = (magic & 1) == 1;
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (pageSize == 1) pageSize = 65536; // not stored so, but harmless
        if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4)) != 3007000 || pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return "its header is damaged";
        uint s0 = 0, s1 = 0;
        Checksum(data.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(28))) return "its header checksum is wrong";
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        int frameSize = 24 + pageSize;
        int offset = 32;
        bool broken = false;
        for (; offset + frameSize <= data.Length; offset += frameSize)
        {
            ReadOnlySpan<byte> frame = data.AsSpan(offset, frameSize);
            bool ours = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            if (!broken)
            {
                uint c0 = s0, c1 = s1;
                Checksum(frame[..8], bigEndian, ref c0, ref c1);
                Checksum(frame[24..], bigEndian, ref c0, ref c1);
                if (ours && c0 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && c1 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
                {
                    s0 = c0; s1 = c1;
                    continue;
                }
                broken = true;
                continue;
            }
            // Frames of this journal past a broken one: writes that were committed and would be lost.
            if (ours && BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) return $"a frame at byte {offset} follows a damaged one";
        }
        return null;
    }

    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
    }

    // ---- recovery ----

    private static string FreeAsideName(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; Path.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    /// <summary>Moves a file, folder or link (and its -wal, -shm and -journal) to a free <c>NAME.damaged-YYYYMMDD-HHMMSS</c> beside it.</summary>
    private static string MoveAside(string path)
    {
        string target = FreeAsideName(path);
        var entry = new FileInfo(path);
        if (entry.LinkTarget is { } link)
        {
            // the link itself goes aside (a dangling one cannot be moved as a file)
            File.CreateSymbolicLink(target, link);
            File.Delete(path);
        }
        else if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (string side in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    /// <summary>Journal files with no save file beside them would be replayed into a new one: they go aside.</summary>
    private static void MoveAsideIfPresent(params ReadOnlySpan<string> paths)
    {
        foreach (string p in paths)
        {
            if (!File.Exists(p)) continue;
            if (new FileInfo(p).Length == 0) { File.Delete(p); continue; }
            File.Move(p, FreeAsideName(p));
        }
    }

    /// <summary>A checked copy of <paramref name="source"/> beside the save file, or null (with why) when it is missing or damaged.</summary>
    private string? SoundCopyOf(string source, out Dictionary<string, StoredValue> settings, out Dictionary<string, string> objects, out string? damage)
    {
        settings = new(StringComparer.Ordinal);
        objects = new(StringComparer.Ordinal);
        damage = null;
        if (!File.Exists(source)) return null;
        string trial = FilePath + ".restoring";
        DeleteTrial(trial);
        File.Copy(source, trial);
        var scratch = new Dictionary<string, SavedObject>(StringComparer.Ordinal);
        damage = TryOpen(trial, settings, scratch, out SqliteConnection? probe, null);
        if (damage is not null)
        {
            DeleteTrial(trial);
            return null;
        }
        probe!.Dispose();
        foreach ((string k, SavedObject o) in scratch) objects[k] = o.Text;
        // the check opened it in WAL mode; closing folded everything back into the one file
        foreach (string side in (ReadOnlySpan<string>)["-wal", "-shm"]) File.Delete(trial + side);
        return trial;
    }

    private static void DeleteTrial(string trial)
    {
        foreach (string side in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"]) File.Delete(trial + side);
    }

    /// <summary>
    /// Puts a sound copy of the backup in place of the (moved or missing) save file. A copy left
    /// by a recovery that was cut short (<c>.restoring</c>) serves when the backup does not.
    /// </summary>
    private bool RestoreBackup(out string note, out bool backupDamaged)
    {
        note = "";
        backupDamaged = false;
        string leftover = FilePath + ".restoring";
        string? kept = null;
        if (File.Exists(leftover))
        {
            kept = leftover + ".kept";
            File.Move(leftover, kept, overwrite: true);
        }
        try
        {
            string? trial = SoundCopyOf(BackupPath, out _, out _, out string? damage);
            if (trial is null && kept is not null) trial = SoundCopyOf(kept, out _, out _, out _);
            if (trial is not null)
            {
                File.Move(trial, FilePath);
                note = $" of {File.GetLastWriteTime(File.Exists(BackupPath) ? BackupPath : FilePath):yyyy-MM-dd HH:mm:ss}";
                return true;
            }
            if (damage is not null)
            {
                backupDamaged = true;
                string aside = MoveAside(BackupPath);
                note = $" (the backup was damaged too: {damage}; moved it aside as '{Path.GetFileName(aside)}')";
            }
            else if (!File.Exists(BackupPath)) note = " (there was no backup)";
            return false;
        }
        finally
        {
            if (kept is not null) File.Delete(kept);
        }
    }
}
