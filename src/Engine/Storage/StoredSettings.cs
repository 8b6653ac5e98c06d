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

    /// <summary>Saves an object given as UTF-8 JSON (the save store's path; a file store keeps the bytes as they are).</summary>
    void SetObjectUtf8(string key, ReadOnlySpan<byte> utf8Json) => SetObject(key, System.Text.Encoding.UTF8.GetString(utf8Json));

    /// <summary>Removes one saved object.</summary>
    void DeleteObject(string key) => throw new NotSupportedException($"{GetType().Name} cannot delete one saved object");

    /// <summary>Holds writes to the file until the matching <see cref="EndBatch"/>, so they land as one (see <see cref="StoreBatch"/>).</summary>
    void BeginBatch() { }

    void EndBatch() { }

    /// <summary>
    /// The saved object under <paramref name="key"/> cannot be read (<paramref name="why"/>). A store
    /// that keeps a backup puts one in place when its value is <paramref name="readable"/> and returns
    /// true (read the key again); otherwise the caller uses its default. Either way it says so once.
    /// </summary>
    bool RecoverUnreadableObject(string key, string why, Func<string, bool> readable)
    {
        Debug.LogWarning($"Saved object '{key}' could not be read ({why}); using the default.");
        return false;
    }
}

public enum StoredKind { Int, Float, String }

public readonly record struct StoredValue(StoredKind Kind, long Int, float Float, string? Text);

/// <summary>A store that lives only as long as the process (tests, and the fallback when no file can be used).</summary>
public sealed class MemoryStore : IStore
{
    // with room for a session's keys: a first reward key or held payout saved in play grows nothing
    private readonly Dictionary<string, StoredValue> _settings = new(128);
    // kept as the bytes the save store writes, so saving a balance on every coin makes no string
    private readonly Dictionary<string, SavedObject> _objects = new(16);
    public bool TryGet(string key, out StoredValue value) => _settings.TryGetValue(key, out value);
    public void Set(string key, StoredValue value) => _settings[key] = value;
    public bool Has(string key) => _settings.ContainsKey(key);
    public void Delete(string key) => _settings.Remove(key);
    public void DeleteAllSettings() => _settings.Clear();
    public bool TryGetObject(string key, out string json)
    {
        bool found = _objects.TryGetValue(key, out SavedObject? o);
        json = found ? o!.Text : null!;
        return found;
    }

    public void SetObject(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Slot(key).SetText(json);
    }

    public void SetObjectUtf8(string key, ReadOnlySpan<byte> utf8Json) => Slot(key).SetUtf8(utf8Json);

    private SavedObject Slot(string key)
    {
        if (_objects.TryGetValue(key, out SavedObject? o)) return o;
        return _objects[key] = _spares.Take();
    }

    private readonly SpareHolders _spares = new();

    public void DeleteAllObjects() => _objects.Clear();

    public void DeleteObject(string key)
    {
        if (_objects.Remove(key, out SavedObject? gone)) _spares.Keep(gone);
    }
    public KeyValuePair<string, StoredValue>[] AllSettings() => [.. _settings];
    public KeyValuePair<string, string>[] AllObjects()
    {
        var all = new KeyValuePair<string, string>[_objects.Count];
        int i = 0;
        foreach ((string k, SavedObject o) in _objects) all[i++] = new(k, o.Text);
        return all;
    }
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

    // One buffer and writer per thread, reused: saving a small object allocates nothing.
    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static System.Text.Json.Utf8JsonWriter? t_writer;

    public static void Save<T>(string key, T value) => Save(key, value, store: true);

    private static void Save<T>(string key, T value, bool store)
    {
        ReadOnlySpan<byte> json = Write(value);
        if (store) StoredSettings.Store.SetObjectUtf8(key, json);
    }

    private static ReadOnlySpan<byte> Write<T>(T value)
    {
        System.Buffers.ArrayBufferWriter<byte> buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        System.Text.Json.Utf8JsonWriter writer = t_writer ??= new System.Text.Json.Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        System.Text.Json.JsonSerializer.Serialize(writer, value, s_json);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    // The serializer builds a type's metadata on its first save: tens of KB, and in a process's
    // first save some 50 ms of compiling. A type once prepared saves without either, so neither
    // the first coin of a run nor the game's first frame pays it.
    private static class Prepared<T>
    {
        public static Task? readying;
    }

    /// <summary>
    /// Readies the saving of <typeparamref name="T"/>: this thread's writer now, and the
    /// serializer's metadata on a worker, which writes a model of the type to nowhere: a copy of
    /// <paramref name="sample"/> for a value, a new object read from "{}" for a class (never the
    /// caller's object, which the game goes on changing). Once per type; the task ends when the
    /// type is ready. A class that cannot be read from "{}" is readied by its first save instead.
    /// </summary>
    public static Task Prepare<T>(T sample)
    {
        if (Prepared<T>.readying is { } started) return started;
        if (sample is null) return Task.CompletedTask;
        System.Buffers.ArrayBufferWriter<byte> buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        t_writer ??= new System.Text.Json.Utf8JsonWriter(buffer);
        T copy = sample;
        bool byValue = typeof(T).IsValueType;
        return Prepared<T>.readying = Task.Run(() =>
        {
            try
            {
                T? model = byValue ? copy : System.Text.Json.JsonSerializer.Deserialize<T>("{}", s_json);
                if (model is not null) System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(model, s_json);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
            {
                // left to the first save
            }
        });
    }

    /// <summary>
    /// The object under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is stored.
    /// A stored one that cannot be read (not JSON of that shape, null, or refused by
    /// <paramref name="isSound"/>) counts as damage: the store offers its backup first, and only when
    /// that cannot help is the default used.
    /// </summary>
    public static T Load<T>(string key, T defaultValue, Func<T, bool>? isSound = null)
    {
        // what is loaded is saved later in play
        Prepare(defaultValue);
        if (!StoredSettings.Store.TryGetObject(key, out string json)) return defaultValue;
        if (TryRead(json, isSound, out T value, out string why)) return value;
        bool Readable(string text) => TryRead<T>(text, isSound, out _, out _);
        if (StoredSettings.Store.RecoverUnreadableObject(key, why, Readable)
            && StoredSettings.Store.TryGetObject(key, out json) && TryRead(json, isSound, out value, out _))
            return value;
        return defaultValue;
    }

    private static bool TryRead<T>(string json, Func<T, bool>? isSound, out T value, out string why)
    {
        value = default!;
        try
        {
            T? v = System.Text.Json.JsonSerializer.Deserialize<T>(json, s_json);
            if (v is null) { why = "it is null"; return false; }
            if (isSound is not null && !isSound(v)) { why = "its values are out of range"; return false; }
            value = v;
            why = "";
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            why = e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    public static bool KeyExists(string key) => StoredSettings.Store.TryGetObject(key, out _);

    /// <summary>Removes the object under <paramref name="key"/>.</summary>
    public static void Delete(string key) => StoredSettings.Store.DeleteObject(key);

    /// <summary>Clears every saved object.</summary>
    public static void DeleteAll() => StoredSettings.Store.DeleteAllObjects();
}
