using System.Text;
using System.Text.Json;

namespace Zandoria.Engine.Storage;

/// <summary>Everything a store holds as one JSON document (what <c>--dump-save</c> prints).</summary>
public static class StoreDump
{
    /// <summary>
    /// <c>{"settings": {key: {"kind": "Int"|"Float"|"String", "value": ...}}, "objects": {key: object}}</c>,
    /// keys in ordinal order. Floats JSON cannot hold (NaN, infinities) are written as strings;
    /// a saved object that is not valid JSON is written as its text.
    /// </summary>
    public static string ToJson(IStore store)
    {
        KeyValuePair<string, StoredValue>[] settings = store.AllSettings();
        KeyValuePair<string, string>[] objects = store.AllObjects();
        Array.Sort(settings, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        Array.Sort(objects, static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("settings");
            foreach ((string key, StoredValue v) in settings)
            {
                w.WriteStartObject(key);
                w.WriteString("kind", v.Kind.ToString());
                switch (v.Kind)
                {
                    case StoredKind.Int: w.WriteNumber("value", v.Int); break;
                    case StoredKind.Float when float.IsFinite(v.Float): w.WriteNumber("value", v.Float); break;
                    case StoredKind.Float: w.WriteString("value", v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("value", v.Text ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("objects");
            foreach ((string key, string json) in objects)
            {
                w.WritePropertyName(key);
                try
                {
                    using JsonDocument doc = JsonDocument.Parse(json);
                    doc.RootElement.WriteTo(w);
                }
                catch (JsonException)
                {
                    w.WriteStringValue(json);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
