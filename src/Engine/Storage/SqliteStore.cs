using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

/// <summary>How a <see cref="SqliteStore"/> found its file when it opened.</summary>
public enum StoreOpenResult
{
    /// <summary>The file was there and sound.</summary>
    Opened,
    /// <summary>There was no file; a new one was made.</summary>
    Created,
    /// <summary>The file was damaged: it was moved aside and the backup put in its place.</summary>
    RestoredBackup,
    /// <summary>The file was damaged and no sound backup existed: it was moved aside and a new one made.</summary>
    StartedFresh,
}

/// <summary>The data folder or its save file cannot be used at all (permissions, a full or failing disk).</summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Stored settings and saved objects in one SQLite file. Reads are served from a copy loaded at
/// open; every write is one committed transaction (WAL journal, full sync) on the calling thread,
/// so a crash or a kill loses at most the write under way. A damaged file is moved aside, never
/// deleted, and the backup copy is restored when there is a sound one.
/// </summary>
public sealed class SqliteStore : IStore, IDisposable
{
    public const string FileName = "zandoria.db";
    public const string BackupFileName = "zandoria.db.bak";
    public const int SchemaVersion = 1;

    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public StoreOpenResult OpenResult { get; }
    /// <summary>Where the damaged file was moved, when <see cref="OpenResult"/> says it was.</summary>
    public string? DamagedFilePath { get; }

    private readonly Dictionary<string, StoredValue> _settings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _objects = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _setSetting, _deleteSetting, _deleteAllSettings, _setObject, _deleteAllObjects;
    private readonly SqliteParameter _settingKey, _settingKind, _settingValue, _deleteKey, _objectKey, _objectJson;
    private bool _writesFailing;
    private bool _disposed;

    /// <summary>Opens (or makes) <c>zandoria.db</c> in <paramref name="folder"/>, recovering a damaged file.</summary>
    /// <exception cref="StorageUnavailableException">The folder or file cannot be used at all.</exception>
    public SqliteStore(string folder)
    {
        try
        {
            Folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StorageUnavailableException($"the data folder '{folder}' cannot be used: {e.Message}", e);
        }
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = Path.Combine(Folder, BackupFileName);

        try
        {
            bool existed = File.Exists(FilePath);
            string? damage = null;
            SqliteConnection? db = null;
            if (existed) damage = TryOpen(FilePath, _settings, _objects, out db);
            if (damage is null)
            {
                OpenResult = existed ? StoreOpenResult.Opened : StoreOpenResult.Created;
                if (!existed && TryOpen(FilePath, _settings, _objects, out db) is string fresh)
                    throw new StorageUnavailableException($"a new save file could not be made at '{FilePath}': {fresh}");
            }
            else
            {
                DamagedFilePath = MoveAside(FilePath);
                string outcome;
                if (RestoreBackup(out string backupNote))
                {
                    OpenResult = StoreOpenResult.RestoredBackup;
                    outcome = "restored the backup" + backupNote;
                }
                else
                {
                    OpenResult = StoreOpenResult.StartedFresh;
                    outcome = "started with a new save" + backupNote;
                }
                if (TryOpen(FilePath, _settings, _objects, out db) is string again)
                    throw new StorageUnavailableException($"the save file '{FilePath}' could not be remade: {again}");
                Debug.LogWarning($"Save file '{FilePath}' was damaged ({damage}); moved it aside as '{Path.GetFileName(DamagedFilePath)}' and {outcome}.");
            }
            _db = db!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new StorageUnavailableException($"the save file '{FilePath}' cannot be used: {e.Message}", e);
        }

        _setSetting = Prepare("INSERT INTO settings(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _settingKey = _setSetting.Parameters.Add("$k", SqliteType.Text);
        _settingKind = _setSetting.Parameters.Add("$t", SqliteType.Integer);
        _settingValue = _setSetting.Parameters.Add("$v", SqliteType.Blob);
        _deleteSetting = Prepare("DELETE FROM settings WHERE key = $k");
        _deleteKey = _deleteSetting.Parameters.Add("$k", SqliteType.Text);
        _deleteAllSettings = Prepare("DELETE FROM settings");
        _setObject = Prepare("INSERT INTO objects(key, json) VALUES($k, $j) ON CONFLICT(key) DO UPDATE SET json = excluded.json");
        _objectKey = _setObject.Parameters.Add("$k", SqliteType.Text);
        _objectJson = _setObject.Parameters.Add("$j", SqliteType.Text);
        _deleteAllObjects = Prepare("DELETE FROM objects");
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand c = _db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    // ---- reads: the in-memory copy ----

    public bool TryGet(string key, out StoredValue value)
    {
        lock (_lock) return _settings.TryGetValue(key, out value);
    }

    public bool Has(string key)
    {
        lock (_lock) return _settings.ContainsKey(key);
    }

    public bool TryGetObject(string key, out string json)
    {
        lock (_lock) return _objects.TryGetValue(key, out json!);
    }

    public KeyValuePair<string, StoredValue>[] AllSettings()
    {
        lock (_lock) return [.. _settings];
    }

    public KeyValuePair<string, string>[] AllObjects()
    {
        lock (_lock) return [.. _objects];
    }

    // ---- writes: memory first (the game goes on even if the disk refuses), then one commit ----

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _settings[key] = value;
            _settingKey.Value = key;
            _settingKind.Value = (long)value.Kind;
            _settingValue.Value = value.Kind switch
            {
                StoredKind.Int => value.Int,
                // SQLite keeps no NaN (it would store NULL anyway): NULL is read back as NaN.
                StoredKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                _ => TextOrExactBlob(value.Text ?? ""),
            };
            Execute(_setSetting);
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            if (!_settings.Remove(key)) return;
            _deleteKey.Value = key;
            Execute(_deleteSetting);
        }
    }

    public void DeleteAllSettings()
    {
        lock (_lock)
        {
            _settings.Clear();
            Execute(_deleteAllSettings);
        }
    }

    public void SetObject(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(json);
        lock (_lock)
        {
            _objects[key] = json;
            _objectKey.Value = key;
            _objectJson.Value = json;
            Execute(_setObject);
        }
    }

    public void DeleteAllObjects()
    {
        lock (_lock)
        {
            _objects.Clear();
            Execute(_deleteAllObjects);
        }
    }

    private void Execute(SqliteCommand command)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            command.ExecuteNonQuery();
            _writesFailing = false;
        }
        catch (SqliteException e)
        {
            // One line per run of failures, not one per coin.
            if (_writesFailing) return;
            _writesFailing = true;
            Debug.LogError($"Could not write to the save file '{FilePath}' ({e.Message}); changes are kept for this run only until writing works again.");
        }
    }

    /// <summary>
    /// Text as TEXT, except text that SQLite's text path would change (an embedded NUL ends it on
    /// reading; an unpaired surrogate becomes U+FFFD in UTF-8): that goes in as its UTF-16 bytes.
    /// </summary>
    private static object TextOrExactBlob(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool exact = c != '\0' && (!char.IsSurrogate(c)
                || (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[++i])));
            if (!exact) return MemoryMarshal.AsBytes(text.AsSpan()).ToArray();
        }
        return text;
    }

    // ---- backup ----

    /// <summary>
    /// Refreshes <c>zandoria.db.bak</c>: SQLite's online backup into a temporary file, then a rename
    /// over the old backup, so a crash part-way keeps the previous backup whole.
    /// </summary>
    /// <returns>False (with one log line) when the backup could not be written; the old one stays.</returns>
    public bool Backup()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            string tmp = BackupPath + ".tmp";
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

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _setSetting.Dispose();
            _deleteSetting.Dispose();
            _deleteAllSettings.Dispose();
            _setObject.Dispose();
            _deleteAllObjects.Dispose();
            _db.Dispose();
        }
    }

    // ---- opening and checking ----

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // Pooling would keep the file open after Dispose, and a damaged file must be movable.
        Pooling = false,
        Cache = SqliteCacheMode.Private,
        // Only another copy of the game could hold the file: wait a little, not the default half minute.
        DefaultTimeout = 1,
    }.ToString();

    private static void Pragma(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens <paramref name="path"/>, checks it and loads every row. Returns why the file counts as
    /// damaged (with no connection left open), or null with <paramref name="db"/> ready for writing.
    /// Failures that are not damage (permissions, I/O) are thrown.
    /// </summary>
    private static string? TryOpen(string path, Dictionary<string, StoredValue> settings, Dictionary<string, string> objects, out SqliteConnection? db)
    {
        db = null;
        settings.Clear();
        objects.Clear();
        if (File.Exists(path) && CheckHeader(path) is string bad) return bad;

        var conn = new SqliteConnection(ConnectionString(path));
        try
        {
            conn.Open();
            string? problem = CheckContent(conn);
            if (problem is null)
            {
                Pragma(conn, "PRAGMA journal_mode = WAL");
                Pragma(conn, "PRAGMA synchronous = FULL");
                problem = Load(conn, settings, objects);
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
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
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

    private static string? Load(SqliteConnection db, Dictionary<string, StoredValue> settings, Dictionary<string, string> objects)
    {
        try
        {
            using (SqliteCommand c = db.CreateCommand())
            {
                c.CommandText = "SELECT key, kind, value FROM settings";
                using SqliteDataReader r = c.ExecuteReader();
                while (r.Read())
                {
                    string key = r.GetString(0);
                    bool isNull = r.IsDBNull(2);
                    switch ((StoredKind)r.GetInt32(1))
                    {
                        case StoredKind.Int:
                            long i = isNull ? 0 : r.GetInt64(2);
                            settings[key] = new StoredValue(StoredKind.Int, i, i, null);
                            break;
                        case StoredKind.Float:
                            float f = isNull ? float.NaN : (float)r.GetDouble(2);
                            settings[key] = new StoredValue(StoredKind.Float, (long)f, f, null);
                            break;
                        case StoredKind.String:
                            string text = isNull ? "" : r.GetValue(2) switch
                            {
                                byte[] utf16 => new string(MemoryMarshal.Cast<byte, char>(utf16)),
                                object other => Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? "",
                            };
                            settings[key] = new StoredValue(StoredKind.String, 0, 0, text);
                            break;
                    }
                }
            }
            using (SqliteCommand c = db.CreateCommand())
            {
                c.CommandText = "SELECT key, json FROM objects";
                using SqliteDataReader r = c.ExecuteReader();
                while (r.Read()) objects[r.GetString(0)] = r.GetString(1);
            }
            return null;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
        {
            return "its tables are not the ones this game writes (" + e.Message.TrimEnd('.') + ")";
        }
    }

    // ---- recovery ----

    /// <summary>Moves a file (and its -wal, -shm and -journal) to a free <c>NAME.damaged-YYYYMMDD-HHMMSS</c> beside it.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        foreach (string side in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    /// <summary>Puts a sound copy of the backup in place of the (moved) save file.</summary>
    private bool RestoreBackup(out string note)
    {
        note = " (there was no backup)";
        if (!File.Exists(BackupPath)) return false;
        string trial = FilePath + ".restoring";
        foreach (string side in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"]) File.Delete(trial + side);
        File.Copy(BackupPath, trial);
        var scratchSettings = new Dictionary<string, StoredValue>();
        var scratchObjects = new Dictionary<string, string>();
        string? damage = TryOpen(trial, scratchSettings, scratchObjects, out SqliteConnection? probe);
        if (damage is null)
        {
            probe!.Dispose();
            File.Move(trial, FilePath);
            DateTime when = File.GetLastWriteTime(BackupPath);
            note = $" of {when:yyyy-MM-dd HH:mm:ss}";
            return true;
        }
        foreach (string side in (ReadOnlySpan<string>)["", "-wal", "-shm"]) File.Delete(trial + side);
        string aside = MoveAside(BackupPath);
        note = $" (the backup was damaged too: {damage}; moved it aside as '{Path.GetFileName(aside)}')";
        return false;
    }
}
