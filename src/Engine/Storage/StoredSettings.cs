using Zandoria.Engine.Core;

namespace Zandoria.Engine.Storage;

/// <summary>The backing store of stored settings and saved objects.</summary>
public interface IStore
{
    bool TryGet(string key, out StoredValue value);
    void Set(string key, StoredValue value);
    bool Has(string key);
    void Delete(string key);
    void DeleteAllSettings();
    bool TryGetObject(string key, out string json);
    void SetObject(string key, string json);
    void DeleteAllObjects();
    /// <summary>A snapshot of every stored setting (for dumps and copies; not for per-frame use).</summary>
    KeyValuePair<string, StoredValue>[] AllSettings();
    /// <summary>A snapshot of every saved object as its JSON text.</summary>
    KeyValuePair<string, string>[] AllObjects();
}

public enum StoredKind { Int, Float, String }

public readonly record struct StoredValue(StoredKind Kind, long Int, float Float, string? Text);

/// <summary>A store that lives only as long as the process (tests, and the fallback when no file can be used).</summary>
public sealed class MemoryStore : IStore
{
    private readonly Dictionary<string, StoredValue> _settings = new();
    private readonly Dictionary<string, string> _objects = new();
    public bool TryGet(string key, out StoredValue value) => _settings.TryGetValue(key, out value);
    public void Set(string key, StoredValue value) => _settings[key] = value;
    public bool Has(string key) => _settings.ContainsKey(key);
    public void Delete(string key) => _settings.Remove(key);
    public void DeleteAllSettings() => _settings.Clear();
    public bool TryGetObject(string key, out string json) => _objects.TryGetValue(key, out json!);
    public void SetObject(string key, string json) => _objects[key] = json;
    public void DeleteAllObjects() => _objects.Clear();
    public KeyValuePair<string, StoredValue>[] AllSettings() => [.. _settings];
    public KeyValuePair<string, string>[] AllObjects() => [.. _objects];
}

/// <summary>Stored settings: ints, floats and strings under string keys, kept across runs.</summary>
public static class StoredSettings
{
    public static IStore Store { get; set; } = new MemoryStore();

    public static void SetInt(string key, int value) => Store.Set(key, new StoredValue(StoredKind.Int, value, value, null));
    public static void SetFloat(string key, float value) => Store.Set(key, new StoredValue(StoredKind.Float, (long)value, value, null));
    public static void SetString(string key, string value) => Store.Set(key, new StoredValue(StoredKind.String, 0, 0, value ?? ""));

    public static int GetInt(string key, int defaultValue = 0)
        => Store.TryGet(key, out StoredValue v) && v.Kind == StoredKind.Int ? (int)v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Store.TryGet(key, out StoredValue v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Store.TryGet(key, out StoredValue v) && v.Kind == StoredKind.String ? v.Text ?? defaultValue : defaultValue;

    public static bool HasKey(string key) => Store.Has(key);
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAllSettings();
}

/// <summary>The object save store: whole objects under a key, as JSON.</summary>
public static class SaveStore
{
    // Named float literals: a NaN or infinite field must save (as "NaN") rather than throw mid-game.
    private static readonly System.Text.Json.JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static void Save<T>(string key, T value) => StoredSettings.Store.SetObject(key, System.Text.Json.JsonSerializer.Serialize(value, s_json));

    /// <summary>The object under <paramref name="key"/>, or <paramref name="defaultValue"/> when none (or an unreadable one) is stored.</summary>
    public static T Load<T>(string key, T defaultValue)
    {
        if (!StoredSettings.Store.TryGetObject(key, out string json)) return defaultValue;
        try
        {
            T? v = System.Text.Json.JsonSerializer.Deserialize<T>(json, s_json);
            return v is null ? defaultValue : v;
        }
        catch (System.Text.Json.JsonException)
        {
            Debug.LogWarning($"Saved object '{key}' could not be read; using the default.");
            return defaultValue;
        }
    }

    public static bool KeyExists(string key) => StoredSettings.Store.TryGetObject(key, out _);

    /// <summary>Clears every saved object.</summary>
    public static void DeleteAll() => StoredSettings.Store.DeleteAllObjects();
}
