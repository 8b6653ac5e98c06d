using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Storage;

/// <summary>Opens the save file for the run and installs it behind <see cref="StoredSettings"/>.</summary>
public static class StorageService
{
    private static SqliteStore? s_store;
    private static string? s_notice;

    /// <summary>The open save file, or null when the run keeps its settings in memory.</summary>
    public static SqliteStore? Current => s_store;

    /// <summary>
    /// What the player should be told about the save this run, in one line (a damaged file restored
    /// from the backup, saves that cannot be written...); null when all is well.
    /// </summary>
    public static string? Notice => s_store?.Notice ?? s_notice;

    private static string? s_shownNotice;

    /// <summary>The <see cref="Notice"/> once, the first time it is asked for (the screen shows it once); null otherwise.</summary>
    public static string? TakeNotice()
    {
        string? n = Notice;
        if (n is null || ReferenceEquals(n, s_shownNotice)) return null;
        s_shownNotice = n;
        return n;
    }

    /// <summary>Opens the save file in <see cref="Application.persistentDataPath"/>.</summary>
    public static IStore Open() => Open(Application.persistentDataPath);

    /// <summary>
    /// Opens <c>zandoria.db</c> in <paramref name="dataFolder"/> and makes it the store of stored
    /// settings and saved objects. When the file cannot be used at all, one line is logged and the
    /// run goes on in memory, from what the file or its backup still holds.
    /// </summary>
    /// <exception cref="StoreInUseException">Another copy of the game holds the folder; nothing was changed.</exception>
    public static IStore Open(string dataFolder)
    {
        Close();
        s_notice = null;
        try
        {
            s_store = new SqliteStore(dataFolder);
            StoredSettings.Store = s_store;
        }
        catch (StoreInUseException)
        {
            throw;
        }
        catch (StorageUnavailableException e)
        {
            var memory = new MemoryStore();
            string? from = null;
            try { from = SqliteStore.TryReadSnapshot(Path.GetFullPath(dataFolder), memory); }
            catch (Exception read) when (read is IOException or UnauthorizedAccessException or ArgumentException) { }
            string source = from is null ? "" : $"; playing on from '{from}'";
            Debug.LogWarning($"Settings and saves will not be kept after this run: {e.Message}{source}.");
            s_notice = from is null ? "Your save cannot be opened: progress will not be kept this run."
                : "Your save cannot be written: you play on from it, but progress will not be kept this run.";
            StoredSettings.Store = memory;
        }
        return StoredSettings.Store;
    }

    /// <summary>Refreshes the backup copy; the game calls this at safe points (after each finished level).</summary>
    public static bool Backup() => s_store?.Backup() ?? false;

    /// <summary>Commits whatever is waiting for the end of the frame (quitting, a signal).</summary>
    public static void Flush() => s_store?.Flush();

    /// <summary>Closes the save file (committing what waits). What it held stays readable (in memory) for the rest of the run.</summary>
    public static void Close()
    {
        if (s_store is null) return;
        SqliteStore closing = s_store;
        s_store = null;
        s_notice = closing.Notice;
        var copy = new MemoryStore();
        foreach (KeyValuePair<string, StoredValue> kv in closing.AllSettings()) copy.Set(kv.Key, kv.Value);
        foreach (KeyValuePair<string, string> kv in closing.AllObjects()) copy.SetObject(kv.Key, kv.Value);
        if (ReferenceEquals(StoredSettings.Store, closing)) StoredSettings.Store = copy;
        closing.Dispose();
    }
}
