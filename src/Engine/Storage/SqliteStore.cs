using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

/// <summary>How a <see cref="SqliteStore"/> found its file when it opened.</summary>
public enum StoreOpenResult
{
    /// <summary>The file was there and sound.</summary>
    Opened,
    /// <summary>There was no file (and no backup); a new one was made.</summary>
    Created,
    /// <summary>The file was damaged or missing: it was moved aside (when there was one) and the backup put in its place.</summary>
    RestoredBackup,
    /// <summary>The file was damaged and no sound backup existed: it was moved aside and a new one made with whatever could still be read.</summary>
    StartedFresh,
}

/// <summary>The data folder or its save file cannot be used at all (permissions, a full or failing disk).</summary>
public class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class StoreInUseException(string message, Exception? inner = null) : StorageUnavailableException(message, inner);

/// <summary>
/// Stored settings and saved objects in one SQLite file. Reads are served from a copy loaded at
/// open. Writes change that copy at once; the file gets them as one committed transaction (WAL
/// journal) at the end of the frame when they are made inside a frame or a
/// <see cref="StoreBatch"/>, else at once, so what belongs together is never torn and a kill
/// loses at most the frame under way. A damaged file is moved aside, never deleted, and the
/// backup copy is restored when there is a sound one. One store holds the folder at a time.
/// </summary>
public sealed partial class SqliteStore : IStore, IDisposable
{
    public const string FileName = "zandoria.db";
    public const string BackupFileName = "zandoria.db.bak";
    public const string LockFileName = "zandoria.lock";
    public const int SchemaVersion = 1;

    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public StoreOpenResult OpenResult { get; private set; }
    /// <summary>Where the damaged file was moved (or copied), when the store found damage.</summary>
    public string? DamagedFilePath { get; private set; }
    /// <summary>What the player should be told about the save, in one line; null when all was well.</summary>
    public string? Notice { get; private set; }

    private readonly Dictionary<string, StoredValue> _settings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SavedObject> _objects = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly FileStream _folderLock;
    private SqliteConnection _db = null!;
    private bool _disposed;

    /// <summary>Opens (or makes) <c>zandoria.db</c> in <paramref name="folder"/>, recovering a damaged or missing file.</summary>
    /// <exception cref="StoreInUseException">Another copy of the game holds the folder.</exception>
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
        _folderLock = LockFolder(Folder);
        try
        {
            OpenOrRecover();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            _db?.Dispose();
            _folderLock.Dispose();
            throw new StorageUnavailableException($"the save file '{FilePath}' cannot be used: {e.Message}", e);
        }
        catch
        {
            _db?.Dispose();
            _folderLock.Dispose();
            throw;
        }
        StartCopier();
    }

    /// <summary>
    /// Takes the folder's lock file for as long as the store is open. The operating system drops
    /// the lock when the process ends, however it ends, so a killed game never locks itself out.
    /// </summary>
    private static FileStream LockFolder(string folder)
    {
        string path = Path.Combine(folder, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new StoreInUseException($"another copy of the game is using the data folder '{folder}'", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnavailableException($"the data folder '{folder}' cannot be used: {e.Message}", e);
        }
    }

    private void OpenOrRecover()
    {
        string? damage = BrokenEntry(FilePath);
        bool exists = damage is null && File.Exists(FilePath);
        var salvage = new Salvage();
        SqliteConnection? db = null;
        if (exists)
        {
            // A file that is no database goes aside whole, with its journal.
            damage = CheckHeader(FilePath);
            if (damage is null)
            {
                KeepDamagedJournal();
                damage = TryOpen(FilePath, _settings, _objects, out db, salvage);
            }
        }
        if (damage is null && exists)
        {
            OpenResult = StoreOpenResult.Opened;
            _db = db!;
            PrepareStatements();
            return;
        }
        if (damage is null)
        {
            // No file: a first start, or one lost since. A sound backup means it was lost.
            MoveAsideIfPresent(FilePath + "-wal", FilePath + "-shm", FilePath + "-journal");
            if (RestoreBackup(out string note, out bool backupDamaged))
            {
                OpenResult = StoreOpenResult.RestoredBackup;
                Tell($"The save file '{FilePath}' was missing; restored the backup{note}.", "Your save was missing: the backup was restored.");
            }
            else
            {
                OpenResult = StoreOpenResult.Created;
                if (backupDamaged) Tell($"The save file '{FilePath}' was missing{note}; started with a new save.", "Your save was missing and its backup was damaged: a new save was started.");
            }
            OpenOrThrow();
            return;
        }

        DamagedFilePath = MoveAside(FilePath);
        string outcome;
        if (RestoreBackup(out string backupNote, out _))
        {
            OpenResult = StoreOpenResult.RestoredBackup;
            outcome = "restored the backup" + backupNote;
            OpenOrThrow();
            Tell($"Save file '{FilePath}' was damaged ({damage}); moved it aside as '{Path.GetFileName(DamagedFilePath)}' and {outcome}.",
                "Your save was damaged: the backup was restored (the damaged file is kept).");
            return;
        }
        OpenResult = StoreOpenResult.StartedFresh;
        OpenOrThrow();
        // Rows that could still be read go into the new file rather than being lost with the old one.
        if (salvage.Rows > 0)
        {
            using (new StoreBatch(this))
            {
                foreach ((string k, StoredValue v) in salvage.Settings) Set(k, v);
                foreach ((string k, string json) in salvage.Objects) SetObject(k, json);
            }
            backupNote += $"; kept the {salvage.Rows} entries that could still be read";
        }
        Tell($"Save file '{FilePath}' was damaged ({damage}); moved it aside as '{Path.GetFileName(DamagedFilePath)}' and started with a new save{backupNote}.",
            "Your save was damaged and no backup could be used: a new save was started (the damaged file is kept).");
    }

    /// <summary>One line for the log, one (shorter) for the player; the first notice of a run is the one shown.</summary>
    private void Tell(string logLine, string playerLine)
    {
        Debug.LogWarning(logLine);
        Notice ??= playerLine;
    }

    /// <summary>Opens the file now in place as the store's connection, ready for writing.</summary>
    private void OpenOrThrow()
    {
        if (TryOpen(FilePath, _settings, _objects, out SqliteConnection? db, null) is string problem)
            throw new StorageUnavailableException($"the save file '{FilePath}' could not be made: {problem}");
        _db = db!;
        PrepareStatements();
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
        lock (_lock)
        {
            if (!_objects.TryGetValue(key, out SavedObject? o))
            {
                json = null!;
                return false;
            }
            json = o.Text;
            return true;
        }
    }

    public KeyValuePair<string, StoredValue>[] AllSettings()
    {
        lock (_lock) return [.. _settings];
    }

    public KeyValuePair<string, string>[] AllObjects()
    {
        lock (_lock)
        {
            var all = new KeyValuePair<string, string>[_objects.Count];
            int i = 0;
            foreach ((string k, SavedObject o) in _objects) all[i++] = new(k, o.Text);
            return all;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            FlushLocked();
            if (_backupAtFrameEnd) BackupNow();
            WaitForBackupCopy();
            _disposed = true;
            StopCopier();
            _copiesDone.Dispose();
            FinalizeStatements();
            _db.Dispose();
            _folderLock.Dispose();
        }
    }
}
