using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

// Opening and checking the file, reading it, and the backup copy.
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

    /// <summary>Backups taken or begun so far (tests and benchmarks read it).</summary>
    public long Backups { get; private set; }

    // A backup asked for inside a frame is copied by a worker once the frame's commit is in: the
    // copy and its flush to the disk took tens of milliseconds of the frame. One copy runs at a
    // time; backups asked for while it runs are served by one more copy of the latest commit.
    // Anything else that touches the backup waits for the copies first.
    private readonly object _copyGate = new();
    private int _copiesWanted;
    private bool _copyRunning;
    private readonly ManualResetEventSlim _copiesDone = new(true);
    // The copies run on a thread of the store's own, made as it opens and woken for each copy: the
    // thread pool retires a worker idle for a while, and making the next one (a level later)
    // allocated in the frame that asked for the backup.
    private Thread? _copyThread;
    private readonly SemaphoreSlim _copyWake = new(0);
    private volatile bool _copyStop;

    private void StartCopier()
    {
        _copyThread = new Thread(CopyLoop) { IsBackground = true, Name = "save backup" };
        _copyThread.Start();
    }

    private void CopyLoop()
    {
        while (true)
        {
            _copyWake.Wait();
            if (_copyStop) return;
            RunBackupCopies();
        }
    }

    /// <summary>Ends the copier once its copies are done (called with the copies waited for).</summary>
    private void StopCopier()
    {
        _copyStop = true;
        _copyWake.Release();
        _copyThread?.Join();
        _copyWake.Dispose();
    }
    // the worker's failure, logged by the next frame's end (the log belongs to the frame thread)
    private volatile string? _backupFailure;

    private bool BackupNow()
    {
        {
            // called with the lock held
            _backupAtFrameEnd = false;
            _newWrites |= HasPending;
            FlushLocked();
            WaitForBackupCopy();
            Backups++;
            // a safe point: what is committed goes to the disk itself too
            try { Pragma(_db, "PRAGMA wal_checkpoint(FULL)"); }
            catch (SqliteException) { }
            string? failure = CopyBackup(_db);
            if (failure is null) return true;
            Debug.LogWarning(failure);
            return false;
        }
    }

    /// <summary>The frame's end: commits, then hands the copy to the worker (nothing is allocated for it).</summary>
    private void BackupInBackground()
    {
        // called with the lock held
        _backupAtFrameEnd = false;
        _newWrites |= HasPending;
        FlushLocked();
        Backups++;
        lock (_copyGate)
        {
            _copiesWanted++;
            if (_copyRunning) return;
            _copyRunning = true;
            _copiesDone.Reset();
        }
        _copyWake.Release();
    }

    private void RunBackupCopies()
    {
        while (true)
        {
            lock (_copyGate)
            {
                if (_copiesWanted == 0)
                {
                    _copyRunning = false;
                    _copiesDone.Set();
                    return;
                }
                _copiesWanted = 0;
            }
            string? failure;
            try
            {
                // its own connection: the store's belongs to the frame thread; in WAL mode it reads
                // the last commit while the game goes on writing. Read-only, so a save file gone from
                // the folder is not made anew, empty, and copied over the good backup.
                using var source = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadOnly));
                source.Open();
                // no checkpoint here: a read-only connection may not make one, and the online
                // backup reads the last commit through the WAL
                failure = CopyBackup(source);
            }
            catch (Exception e)
            {
                // whatever it was, the old backup stays and the game goes on
                failure = $"Could not refresh the save backup '{BackupPath}': {e.Message}";
            }
            if (failure is not null) _backupFailure = failure;
        }
    }

    /// <summary>Waits for the worker's copies, if any are under way, and logs how one failed, if one did.</summary>
    private void WaitForBackupCopy()
    {
        _copiesDone.Wait();
        ReportBackupFailure();
    }

    private void ReportBackupFailure()
    {
        // taken and cleared in one step: a failure the worker writes meanwhile is not lost
        string? failure = Interlocked.Exchange(ref _backupFailure, null);
        if (failure is not null) Debug.LogWarning(failure);
    }

    /// <summary>Waits until the backups asked for so far are on the disk.</summary>
    public void WaitForBackups()
    {
        lock (_lock)
        {
            if (!_disposed) WaitForBackupCopy();
        }
    }

    /// <summary>SQLite's online backup of <paramref name="source"/> into a temporary file, renamed over the old backup; null when done, else what went wrong.</summary>
    private string? CopyBackup(SqliteConnection source)
    {
        string tmp = BackupPath + ".tmp";
        try
        {
            // A leftover temporary file is only ever a half-written copy of ours.
            File.Delete(tmp);
            File.Delete(tmp + "-journal");
            using (var dest = new SqliteConnection(ConnectionString(tmp)))
            {
                dest.Open();
                source.BackupDatabase(dest);
                // The backup is one self-contained file: no WAL beside it.
                Pragma(dest, "PRAGMA journal_mode = DELETE");
            }
            File.Move(tmp, BackupPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            return $"Could not refresh the save backup '{BackupPath}': {e.Message}";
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

    private static string ConnectionString(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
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
            // room for the keys a session adds in play (a level's reward, a held payout), so the
            // first save of a new key does not grow the tables in a frame
            settings.EnsureCapacity(settings.Count + NewKeysRoom);
            objects.EnsureCapacity(objects.Count + NewKeysRoom / 4);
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
}
