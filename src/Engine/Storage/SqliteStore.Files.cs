using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

// Opening, checking and recovering the file, and the backup copy.
public sealed partial class SqliteStore
{
    /// <summary>What could still be read from a file with damaged rows.</summary>
    private sealed class Salvage
    {
        public readonly Dictionary<string, StoredValue> Settings = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Objects = new(StringComparer.Ordinal);
        public int Rows => Settings.Count + Objects.Count;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- the backup ----

    /// <summary>
    /// Refreshes <c>zandoria.db.bak</c>: the writes not yet committed first, then SQLite's online
    /// backup into a temporary file and a rename over the old backup, so a crash part-way keeps
    /// the previous backup whole.
    /// </summary>
    /// <remarks>
    /// Asked for inside a frame (or a batch), it is taken at the frame's (batch's) end right after
    /// the commit, so the frame's writes stay one transaction and all of them are in the backup.
    /// </remarks>
    /// <returns>False (with one log line) when the backup could not be written; the old one stays.
    /// Inside a frame: true, the outcome being logged at the frame's end if it fails.</returns>
    public bool Backup()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth > 0 || InFrame())
            {
                _backupAtFrameEnd = true;
                return true;
            }
            return BackupNow();
        }
    }

    private bool _backupAtFrameEnd;

    private bool BackupNow()
    {
        {
            // called with the lock held
            _backupAtFrameEnd = false;
            _newWrites |= HasPending;
            FlushLocked();
            string tmp = BackupPath + ".tmp";
            // a safe point: what is committed goes to the disk itself too
            try { Pragma(_db, "PRAGMA wal_checkpoint(FULL)"); }
            catch (SqliteException) { }
            try
            {
                // A leftover temporary file is only ever a half-written copy of ours.
                File.Delete(tmp);
                File.Delete(tmp + "-journal");
                using (var dest = new SqliteConnection(ConnectionString(tmp)))
                {
                    dest.Open();
                    _db.BackupDatabase(dest);
                    // The backup is one self-contained file: no WAL beside it.
                    Pragma(dest, "PRAGMA journal_mode = DELETE");
                }
                File.Move(tmp, BackupPath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                Debug.LogWarning($"Could not refresh the save backup '{BackupPath}': {e.Message}");
                return false;
            }
        }
    }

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

    // ---- a copy to play from when the file cannot be used ----

    /// <summary>
    /// Reads the settings and objects of the save file (or, failing that, of its backup) in
    /// <paramref name="folder"/> without writing anything, for a run that cannot use the file.
    /// Returns which file was read, or null when neither could be.
    /// </summary>
    public static string? TryReadSnapshot(string folder, IStore into)
    {
        foreach (string name in (ReadOnlySpan<string>)[FileName, BackupFileName])
        {
            string path = Path.Combine(folder, name);
            if (!File.Exists(path) || CheckHeader(path) is not null) continue;
            var settings = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            var objects = new Dictionary<string, SavedObject>(StringComparer.Ordinal);
            try
            {
                // immutable: no lock, no -shm, nothing written even in a read-only folder
                using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                conn.Open();
                if (Load(conn, settings, objects, null) is not null) continue;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach ((string k, StoredValue v) in settings) into.Set(k, v);
            foreach ((string k, SavedObject o) in objects) into.SetObject(k, o.Text);
            return path;
        }
        return null;
    }

    // ---- opening and checking ----

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // Pooling would keep the file open after Dispose, and a damaged file must be movable.
        Pooling = false,
        Cache = SqliteCacheMode.Private,
        DefaultTimeout = 1,
    }.ToString();

    private static void Pragma(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Something other than a file, or a link to nothing, where the save file belongs.</summary>
    private static string? BrokenEntry(string path)
    {
        if (Directory.Exists(path)) return "a folder is in its place";
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return null;
        bool leadsSomewhere;
        try { leadsSomewhere = info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true }; }
        catch (IOException) { leadsSomewhere = false; } // a loop of links
        return leadsSomewhere ? null : $"it is a link to '{info.LinkTarget}', which leads to no file";
    }

    /// <summary>
    /// Opens <paramref name="path"/>, checks it and loads every row. Returns why the file counts as
    /// damaged (with no connection left open), or null with <paramref name="db"/> ready for writing.
    /// Rows that can be read from a file with damaged rows go to <paramref name="salvage"/>.
    /// Failures that are not damage (permissions, I/O) are thrown.
    /// </summary>
    private static string? TryOpen(string path, Dictionary<string, StoredValue> settings, Dictionary<string, SavedObject> objects, out SqliteConnection? db, Salvage? salvage)
    {
        db = null;
        settings.Clear();
        objects.Clear();
        if (File.Exists(path) && CheckHeader(path) is string bad) return bad;

        var conn = new SqliteConnection(ConnectionString(path));
        try
        {
            conn.Open();
            // read before anything is changed: a damaged file goes aside as it was found
            string? problem = CheckContent(conn) ?? Load(conn, settings, objects, salvage);
            if (problem is null)
            {
                Pragma(conn, "PRAGMA journal_mode = WAL");
                // A commit reaches the operating system before it returns, so a kill or crash of the
                // game loses nothing committed; the disk itself is synced at checkpoints and at each
                // backup, which keeps a frame's commit off the disk's flush (p99 under 2 ms).
                Pragma(conn, "PRAGMA synchronous = NORMAL");
            }
            if (problem is not null)
            {
                conn.Dispose();
                settings.Clear();
                objects.Clear();
                return problem;
            }
            db = conn;
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            conn.Dispose();
            settings.Clear();
            objects.Clear();
            return e.Message.ReplaceLineEndings(" ").TrimEnd('.');
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase
        // a header SQLite cannot read (a newer or spoiled file format number)
        || ((e.SqliteErrorCode & 0xFF) == SqliteError && e.Message.Contains("unsupported file format", StringComparison.OrdinalIgnoreCase));

    private static readonly byte[] s_magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>The checks SQLite itself would not make: an empty file is a valid empty database to it.</summary>
    private static string? CheckHeader(string path)
    {
        Span<byte> header = stackalloc byte[100];
        long length;
        using (FileStream f = new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            length = f.Length;
            if (length == 0) return "the file is empty";
            if (length < header.Length) return "the file is too short to be a database";
            f.ReadExactly(header);
        }
        if (!header[..16].SequenceEqual(s_magic)) return "it is not a SQLite database";
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return "its header is damaged";
        uint changes = BinaryPrimitives.ReadUInt32BigEndian(header[24..]);
        uint pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        uint validFor = BinaryPrimitives.ReadUInt32BigEndian(header[92..]);
        // With committed frames in the WAL a checkpoint may have been cut short; SQLite repairs
        // that from the WAL, so the size is only judged when there is none.
        string wal = path + "-wal";
        bool walHasFrames = File.Exists(wal) && new FileInfo(wal).Length > 32;
        if (!walHasFrames && pages > 0 && changes == validFor && length < (long)pages * pageSize)
            return $"the file is truncated ({length} of {(long)pages * pageSize} bytes)";
        return null;
    }

    private static string? CheckContent(SqliteConnection db)
    {
        using (SqliteCommand c = db.CreateCommand())
        {
            c.CommandText = "PRAGMA integrity_check(1)";
            string verdict = c.ExecuteScalar() as string ?? "no answer";
            if (verdict != "ok") return "integrity check: " + verdict.ReplaceLineEndings(" ");
        }

        int tables;
        using (SqliteCommand c = db.CreateCommand())
        {
            c.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table'";
            tables = Convert.ToInt32(c.ExecuteScalar());
        }
        if (tables == 0)
        {
            // A new file, or one whose first commit never happened: nothing to lose.
            using SqliteTransaction tx = db.BeginTransaction();
            using SqliteCommand c = db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = """
                CREATE TABLE meta(key TEXT PRIMARY KEY NOT NULL, value);
                CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind BETWEEN 0 AND 2), value);
                CREATE TABLE objects(key TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL);
                INSERT INTO meta(key, value) VALUES('schema_version', $v);
                """;
            c.Parameters.AddWithValue("$v", SchemaVersion);
            c.ExecuteNonQuery();
            tx.Commit();
            return null;
        }

        using (SqliteCommand c = db.CreateCommand())
        {
            c.CommandText = "SELECT value FROM meta WHERE key = 'schema_version'";
            object? v;
            try { v = c.ExecuteScalar(); }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError) { return "it holds another program's tables"; }
            if (v is not long version) return "it has no schema version";
            if (version != SchemaVersion) return $"it has schema version {version}, this game reads {SchemaVersion}";
        }
        return null;
    }

    /// <summary>
    /// Loads every row. A row that cannot be read as written (a NULL key, kind or JSON, a kind out
    /// of range, text that is not UTF-8) makes the file count as damaged; the rows that can be read
    /// are kept in <paramref name="salvage"/>.
    /// </summary>
    private static string? Load(SqliteConnection db, Dictionary<string, StoredValue> settings, Dictionary<string, SavedObject> objects, Salvage? salvage)
    {
        string? problem = null;
        int badRows = 0;
        try
        {
            using (SqliteCommand c = db.CreateCommand())
            {
                c.CommandText = "SELECT key, kind, value FROM settings";
                using SqliteDataReader r = c.ExecuteReader();
                while (r.Read())
                {
                    if (ReadSetting(r, out string key, out StoredValue value) is string bad)
                    {
                        problem ??= "a stored setting " + bad;
                        badRows++;
                        continue;
                    }
                    settings[key] = value;
                }
            }
            using (SqliteCommand c = db.CreateCommand())
            {
                c.CommandText = "SELECT key, json FROM objects";
                using SqliteDataReader r = c.ExecuteReader();
                while (r.Read())
                {
                    string? key = ReadText(r, 0, out string? badKey);
                    string? json = ReadText(r, 1, out string? badJson);
                    if (key is null || json is null)
                    {
                        problem ??= "a saved object " + (badKey is not null ? "has a key that " + badKey : $"'{key}' has JSON that " + badJson);
                        badRows++;
                        continue;
                    }
                    var o = new SavedObject();
                    o.SetText(json);
                    objects[key] = o;
                }
            }
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
        {
            return "its tables are not the ones this game writes (" + e.Message.TrimEnd('.') + ")";
        }
        if (problem is null) return null;
        if (salvage is not null)
        {
            foreach ((string k, StoredValue v) in settings) salvage.Settings[k] = v;
            foreach ((string k, SavedObject o) in objects) salvage.Objects[k] = o.Text;
        }
        return badRows == 1 ? problem : $"{problem}, and {badRows - 1} more rows cannot be read";
    }

    private static string? ReadSetting(SqliteDataReader r, out string key, out StoredValue value)
    {
        key = "";
        value = default;
        if (ReadText(r, 0, out string? badKey) is not string k) return "has a key that " + badKey;
        key = k;
        if (r.GetFieldType(1) != typeof(long) || r.IsDBNull(1)) return $"'{k}' has no kind";
        long kind = r.GetInt64(1);
        bool isNull = r.IsDBNull(2);
        switch (kind)
        {
            case (long)StoredKind.Int:
                if (!isNull && r.GetFieldType(2) != typeof(long)) return $"'{k}' is not a whole number";
                long i = isNull ? 0 : r.GetInt64(2);
                value = new StoredValue(StoredKind.Int, i, i, null);
                return null;
            case (long)StoredKind.Float:
                if (!isNull && r.GetFieldType(2) != typeof(double) && r.GetFieldType(2) != typeof(long)) return $"'{k}' is not a number";
                float f = isNull ? float.NaN : (float)r.GetDouble(2);
                value = new StoredValue(StoredKind.Float, float.IsFinite(f) ? (long)Math.Clamp(f, long.MinValue, long.MaxValue) : 0, f, null);
                return null;
            case (long)StoredKind.String:
                string text;
                if (isNull) text = "";
                else if (r.GetFieldType(2) == typeof(byte[]))
                {
                    byte[] utf16 = r.GetFieldValue<byte[]>(2);
                    if ((utf16.Length & 1) != 0) return $"'{k}' holds text of an odd number of bytes";
                    text = new string(MemoryMarshal.Cast<byte, char>(utf16));
                }
                else if (ReadText(r, 2, out string? badText) is string t) text = t;
                else return $"'{k}' has text that " + badText;
                value = new StoredValue(StoredKind.String, 0, 0, text);
                return null;
            default:
                return $"'{k}' has an unknown kind {kind}";
        }
    }

    /// <summary>A TEXT column read strictly: NULL or bytes that are not UTF-8 give null and why.</summary>
    private static string? ReadText(SqliteDataReader r, int column, out string? why)
    {
        why = null;
        if (r.IsDBNull(column)) { why = "is NULL"; return null; }
        Type t = r.GetFieldType(column);
        if (t == typeof(long) || t == typeof(double))
            return Convert.ToString(r.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);
        byte[] bytes = r.GetFieldValue<byte[]>(column);
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            why = "is not valid UTF-8";
            return null;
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
