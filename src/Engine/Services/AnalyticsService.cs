using System.Globalization;
using System.Text;
using System.Text.Json;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Services;

/// <summary>The status of a progression event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One reported event.</summary>
public readonly record struct AnalyticsEvent(DateTimeOffset Time, string Session, ProgressionStatus Status, string Name);

/// <summary>
/// The game's analytics service, made for the desktop: nothing leaves the machine. Each progression
/// event (time, session, status, name) is appended as one JSON line to <see cref="FileName"/> in the
/// folder of the open save file; without a save file (tests, a run whose folder cannot be used) the
/// events are kept in memory only. One session per run.
/// </summary>
public sealed class AnalyticsService : EngineSystem
{
    public const string FileName = "events.jsonl";
    /// <summary>Past this size the log is moved to <c>events.jsonl.1</c> (replacing the older one) and begun again.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly List<AnalyticsEvent> _events = new();
    private bool _writeFailed;

    public static AnalyticsService For(Runtime rt) => rt.GetOrAddSystem(static () => new AnalyticsService());
    public static AnalyticsService Current => For(Runtime.Current);

    /// <summary>This run's session id.</summary>
    public string Session { get; } = Guid.NewGuid().ToString("N")[..12];
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    /// <summary>Every event of this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>The event log of the open save file's folder, or null when events stay in memory.</summary>
    public static string? LogPath => StorageService.Current is { } s ? Path.Combine(s.Folder, FileName) : null;

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    /// <summary>Records a progression event; before <see cref="Initialize"/> it is still kept, with a warning.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string name)
    {
        if (!IsInitialized) Debug.LogWarning("Analytics event reported before the analytics service was initialised: " + name);
        var e = new AnalyticsEvent(DateTimeOffset.Now, Session, status, name ?? "");
        _events.Add(e);
        if (LogPath is string path) Append(path, e);
    }

    public static string ToJsonLine(in AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("session", e.Session);
            w.WriteString("status", e.Status.ToString());
            w.WriteString("name", e.Name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Append(string path, in AnalyticsEvent e)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            byte[] line = Encoding.UTF8.GetBytes(ToJsonLine(e) + "\n");
            f.Write(line);
            // in the system's cache it outlives a crash of the game; a power cut may cost the last lines
            f.Flush();
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // one line per run of failures; the event stays in memory
            if (_writeFailed) return;
            _writeFailed = true;
            Debug.LogWarning($"Could not append to the event log '{path}': {ex.Message}");
        }
    }

    /// <summary>The event log of <paramref name="folder"/> as written (older part first), or "" when there is none.</summary>
    public static string ReadLog(string folder)
    {
        var b = new StringBuilder();
        foreach (string p in new[] { Path.Combine(folder, FileName + ".1"), Path.Combine(folder, FileName) })
            if (File.Exists(p)) b.Append(File.ReadAllText(p));
        return b.ToString();
    }
}
