using System.Runtime.InteropServices;
using System.Text;
using SQLitePCL;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

// Writes: memory first (the game goes on even if the disk refuses), then the dirty keys go to the
// file as one transaction. The commit talks to SQLite through prepared statements and reused
// buffers, so a frame that writes allocates nothing.
public sealed partial class SqliteStore
{
    // the keys written between two commits: made with room, as a frame's first write would grow them
    private const int NewKeysRoom = 64;
    private readonly HashSet<string> _dirtySettings = new(NewKeysRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyObjects = new(NewKeysRoom / 4, StringComparer.Ordinal);
    private readonly List<string> _refused = new();
    private bool _clearSettings, _clearObjects;
    /// <summary>Writes made since the last commit attempt: a failed commit is tried again only when new writes come.</summary>
    private bool _newWrites;
    private bool _writesFailing;
    private int _batchDepth;
    private Runtime? _enlistedIn;
    private byte[] _keyBuffer = new byte[256];
    private byte[] _textBuffer = new byte[256];

    private sqlite3_stmt? _begin, _commit, _rollback, _setSetting, _deleteSetting, _deleteAllSettings, _setObject, _deleteObject, _deleteAllObjects;

    private const int SqliteConstraint = 19;

    /// <summary>Commits made so far (tests and benchmarks read it).</summary>
    public long Commits { get; private set; }

    /// <summary>Whether writes wait for the end of a batch or frame.</summary>
    public bool HasPendingWrites
    {
        get { lock (_lock) return HasPending; }
    }

    private bool HasPending => _clearSettings || _clearObjects || _dirtySettings.Count > 0 || _dirtyObjects.Count > 0;

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _settings[key] = value;
            _dirtySettings.Add(key);
            Written();
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            if (!_settings.Remove(key)) return;
            _dirtySettings.Add(key);
            Written();
        }
    }

    public void DeleteAllSettings()
    {
        lock (_lock)
        {
            _settings.Clear();
            _dirtySettings.Clear();
            _clearSettings = true;
            Written();
        }
    }

    public void SetObject(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(json);
        lock (_lock)
        {
            if (!_objects.TryGetValue(key, out SavedObject? o)) _objects[key] = o = NewObject();
            o.SetText(json);
            _dirtyObjects.Add(key);
            Written();
        }
    }

    /// <summary>Saves an object given as its JSON in UTF-8 (the save store's path: no text is made).</summary>
    public void SetObjectUtf8(string key, ReadOnlySpan<byte> utf8Json)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_objects.TryGetValue(key, out SavedObject? o)) _objects[key] = o = NewObject();
            // The same bytes again change nothing on disk.
            if (!o.SetUtf8(utf8Json) && !_clearObjects) return;
            _dirtyObjects.Add(key);
            Written();
        }
    }

    public void DeleteObject(string key)
    {
        lock (_lock)
        {
            if (!_objects.Remove(key, out SavedObject? gone)) return;
            _spares.Keep(gone!);
            _dirtyObjects.Add(key);
            Written();
        }
    }

    private readonly SpareHolders _spares = new();

    private SavedObject NewObject() => _spares.Take();

    public void DeleteAllObjects()
    {
        lock (_lock)
        {
            _objects.Clear();
            _dirtyObjects.Clear();
            _clearObjects = true;
            Written();
        }
    }

    // ---- batches and the end of the frame ----

    /// <summary>Holds the file's writes until the matching <see cref="EndBatch"/> (batches nest).</summary>
    public void BeginBatch()
    {
        lock (_lock) _batchDepth++;
    }

    public void EndBatch()
    {
        lock (_lock)
        {
            if (_batchDepth == 0) return;
            if (--_batchDepth > 0 || InFrame()) return;
            FlushLocked();
            if (_backupAtFrameEnd) BackupNow();
        }
    }

    private void Written()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _newWrites = true;
        if (_batchDepth > 0 || InFrame()) return;
        FlushLocked();
    }

    /// <summary>
    /// Inside a frame of the current runtime, writes wait for its end; the store joins that
    /// runtime's flush at the end of every frame the first time it is written to there.
    /// </summary>
    private bool InFrame()
    {
        if (!Runtime.HasCurrent) return false;
        Runtime rt = Runtime.Current;
        if (rt.Stage == FrameStage.Idle || !rt.IsPlaying) return false;
        if (!ReferenceEquals(_enlistedIn, rt))
        {
            StoreFlushSystem.For(rt).Enlist(this);
            _enlistedIn = rt;
        }
        return true;
    }

    /// <summary>Commits every write not yet in the file, as one transaction.</summary>
    public void Flush()
    {
        lock (_lock) FlushLocked();
    }

    /// <summary>The end-of-frame flush: commits unless a batch is still open.</summary>
    internal void FlushAtFrameEnd()
    {
        lock (_lock)
        {
            if (_batchDepth > 0 || _disposed) return;
            if (_backupFailure is not null) ReportBackupFailure();
            if (_backupAtFrameEnd) BackupInBackground();
            else FlushLocked();
        }
    }

    private void FlushLocked()
    {
        if (_disposed || !HasPending || !_newWrites || _begin is null) return;
        _newWrites = false;
        sqlite3 db = _db.Handle!;
        if (raw.sqlite3_step(_begin) is int begun && begun != raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(_begin);
            Failed(db, begun);
            return;
        }
        raw.sqlite3_reset(_begin);
        int rc = raw.SQLITE_DONE;
        if (_clearSettings) rc = Run(_deleteAllSettings!);
        if (rc == raw.SQLITE_DONE && _clearObjects) rc = Run(_deleteAllObjects!);
        if (rc == raw.SQLITE_DONE)
        {
            foreach (string key in _dirtySettings)
            {
                rc = _settings.TryGetValue(key, out StoredValue v) ? WriteSetting(key, v) : WriteKey(_deleteSetting!, key);
                if (rc == SqliteConstraint) { Refused(db, key); rc = raw.SQLITE_DONE; }
                if (rc != raw.SQLITE_DONE) break;
            }
        }
        if (rc == raw.SQLITE_DONE)
        {
            foreach (string key in _dirtyObjects)
            {
                rc = _objects.TryGetValue(key, out SavedObject? o) ? WriteObject(key, o) : WriteKey(_deleteObject!, key);
                if (rc == SqliteConstraint) { Refused(db, key); rc = raw.SQLITE_DONE; }
                if (rc != raw.SQLITE_DONE) break;
            }
        }
        if (rc == raw.SQLITE_DONE) rc = Run(_commit!);
        if (rc != raw.SQLITE_DONE)
        {
            Failed(db, rc);
            Run(_rollback!);
            return;
        }
        Commits++;
        _clearSettings = _clearObjects = false;
        _dirtySettings.Clear();
        _dirtyObjects.Clear();
        if (_refused.Count == 0) _writesFailing = false;
        _refused.Clear();
    }

    private static int Run(sqlite3_stmt s)
    {
        int rc = raw.sqlite3_step(s);
        raw.sqlite3_reset(s);
        return rc & 0xFF;
    }

    private int WriteKey(sqlite3_stmt s, string key)
    {
        raw.sqlite3_bind_text(s, 1, Utf8(key, ref _keyBuffer));
        return Run(s);
    }

    private int WriteSetting(string key, StoredValue v)
    {
        sqlite3_stmt s = _setSetting!;
        raw.sqlite3_bind_text(s, 1, Utf8(key, ref _keyBuffer));
        raw.sqlite3_bind_int64(s, 2, (long)v.Kind);
        switch (v.Kind)
        {
            case StoredKind.Int:
                raw.sqlite3_bind_int64(s, 3, v.Int);
                break;
            // SQLite keeps no NaN (it would store NULL anyway): NULL is read back as NaN.
            case StoredKind.Float when float.IsNaN(v.Float):
                raw.sqlite3_bind_null(s, 3);
                break;
            case StoredKind.Float:
                raw.sqlite3_bind_double(s, 3, v.Float);
                break;
            default:
                string text = v.Text ?? "";
                // Text that SQLite's text path would change (an embedded NUL ends it on reading; an
                // unpaired surrogate becomes U+FFFD in UTF-8) goes in as its UTF-16 bytes.
                if (IsExactAsUtf8(text)) raw.sqlite3_bind_text(s, 3, Utf8(text, ref _textBuffer));
                else raw.sqlite3_bind_blob(s, 3, MemoryMarshal.AsBytes(text.AsSpan()));
                break;
        }
        return Run(s);
    }

    private int WriteObject(string key, SavedObject o)
    {
        sqlite3_stmt s = _setObject!;
        raw.sqlite3_bind_text(s, 1, Utf8(key, ref _keyBuffer));
        raw.sqlite3_bind_text(s, 2, o.Utf8);
        return Run(s);
    }

    private static ReadOnlySpan<byte> Utf8(string text, ref byte[] buffer)
    {
        // the worst case for short texts (no counting pass); the exact size for long ones (no huge buffer kept)
        int n = text.Length <= 4096 ? Encoding.UTF8.GetMaxByteCount(text.Length) : Encoding.UTF8.GetByteCount(text);
        if (buffer.Length < n) buffer = new byte[Math.Max(n, buffer.Length * 2)];
        return buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer));
    }

    private static bool IsExactAsUtf8(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool exact = c != '\0' && (!char.IsSurrogate(c)
                || (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[++i])));
            if (!exact) return false;
        }
        return true;
    }

    /// <summary>A value the table turns down can never be written: it stays in memory only, and the rest of the batch goes on.</summary>
    private void Refused(sqlite3 db, string key)
    {
        _refused.Add(key);
        if (_writesFailing) return;
        _writesFailing = true;
        Debug.LogError($"Could not write '{key}' to the save file '{FilePath}' ({raw.sqlite3_errmsg(db).utf8_to_string()}); it is kept for this run only.");
    }

    private void Failed(sqlite3 db, int rc)
    {
        // One line per run of failures, not one per coin. The writes stay pending and go with the next ones.
        if (_writesFailing) return;
        _writesFailing = true;
        Debug.LogError($"Could not write to the save file '{FilePath}' ({raw.sqlite3_errstr(rc).utf8_to_string()}: {raw.sqlite3_errmsg(db).utf8_to_string()}); changes are kept for this run only until writing works again.");
    }

    private void PrepareStatements()
    {
        FinalizeStatements();
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _setSetting = Prepare("INSERT INTO settings(key, kind, value) VALUES(?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _deleteSetting = Prepare("DELETE FROM settings WHERE key = ?1");
        _deleteAllSettings = Prepare("DELETE FROM settings");
        _setObject = Prepare("INSERT INTO objects(key, json) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET json = excluded.json");
        _deleteObject = Prepare("DELETE FROM objects WHERE key = ?1");
        _deleteAllObjects = Prepare("DELETE FROM objects");
    }

    private sqlite3_stmt Prepare(string sql)
    {
        sqlite3 db = _db.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK) throw new Microsoft.Data.Sqlite.SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        return stmt;
    }

    private void FinalizeStatements()
    {
        foreach (sqlite3_stmt? s in (ReadOnlySpan<sqlite3_stmt?>)[_begin, _commit, _rollback, _setSetting, _deleteSetting, _deleteAllSettings, _setObject, _deleteObject, _deleteAllObjects])
            s?.Dispose();
        _begin = _commit = _rollback = _setSetting = _deleteSetting = _deleteAllSettings = _setObject = _deleteObject = _deleteAllObjects = null;
    }
}

/// <summary>
/// Holds a store's file writes until disposed, so that what is written inside goes to the file as
/// one transaction (outside frames; inside a frame the frame's end commits anyway).
/// </summary>
public readonly struct StoreBatch : IDisposable
{
    private readonly IStore? _store;

    public StoreBatch(IStore store)
    {
        _store = store;
        store.BeginBatch();
    }

    /// <summary>A batch on the store of stored settings and saved objects.</summary>
    public static StoreBatch Begin() => new(StoredSettings.Store);

    public void Dispose() => _store?.EndBatch();
}

/// <summary>Commits the stores written in a frame at the end of that frame, and on shutdown.</summary>
internal sealed class StoreFlushSystem : EngineSystem
{
    private readonly List<SqliteStore> _stores = new(2);

    // After every other system: what they write at the end of the frame or on shutdown goes too.
    public override int Order => int.MaxValue;

    public static StoreFlushSystem For(Runtime runtime) => runtime.GetOrAddSystem(static () => new StoreFlushSystem());

    public void Enlist(SqliteStore store)
    {
        if (!_stores.Contains(store)) _stores.Add(store);
    }

    protected internal override void FrameEnd() => FlushAll();

    protected internal override void Shutdown() => FlushAll();

    private void FlushAll()
    {
        for (int i = 0; i < _stores.Count; i++)
        {
            try { _stores[i].FlushAtFrameEnd(); }
            catch (ObjectDisposedException) { }
        }
    }
}
