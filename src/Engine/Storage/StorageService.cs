using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;

namespace Zandoria.Engine.Storage;

/// <summary>Opens the save file for the run and installs it behind <see cref="StoredSettings"/>.</summary>
public static class StorageService
{
    private static SqliteStore? s_store;

    /// <summary>The open save file, or null when the run keeps its settings in memory.</summary>
    public static SqliteStore? Current => s_store;

    /// <summary>Opens the save file in <see cref="Application.persistentDataPath"/>.</summary>
    public static IStore Open() => Open(Application.persistentDataPath);

    /// <summary>
    /// Opens <c>zandoria.db</c> in <paramref name="dataFolder"/> and makes it the store of stored
    /// settings and saved objects. When the folder cannot be used at all, one line is logged and the
    /// run goes on with settings kept in memory.
    /// </summary>
    public static IStore Open(string dataFolder)
    {
        Close();
        try
        {
            s_store = new SqliteStore(dataFolder);
            StoredSettings.Store = s_store;
        }
        catch (StorageUnavailableException e)
        {
            Debug.LogWarning($"Settings and saves will not be kept after this run: {e.Message}");
            StoredSettings.Store = new MemoryStore();
        }
        return StoredSettings.Store;
    }

    /// <summary>Refreshes the backup copy; the game calls this at safe points (after each finished level).</summary>
    public static bool Backup() => s_store?.Backup() ?? false;

    /// <summary>Closes the save file. What it held stays readable (in memory) for the rest of the run.</summary>
    public static void Close()
    {
        if (s_store is null) return;
        SqliteStore closing = s_store;
        s_store = null;
        var copy = new MemoryStore();
        foreach (KeyValuePair<string, StoredValue> kv in closing.AllSettings()) copy.Set(kv.Key, kv.Value);
        foreach (KeyValuePair<string, string> kv in closing.AllObjects()) copy.SetObject(kv.Key, kv.Value);
        if (ReferenceEquals(StoredSettings.Store, closing)) StoredSettings.Store = copy;
        closing.Dispose();
    }
}
