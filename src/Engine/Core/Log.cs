namespace Zandoria.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Messages reach every sink as written (the console gets them verbatim,
/// so fixed diagnostic lines read exactly as quoted); the file sink adds time and level.
/// </summary>
public static class Log
{
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];
    private static readonly object s_lock = new();

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink (tests and hosts use this to choose where lines go).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_sinks = sinks;
    }

    public static IReadOnlyList<ILogSink> Sinks => s_sinks;

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks = s_sinks;
        foreach (ILogSink s in sinks)
        {
            try { s.Write(level, message); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}

/// <summary>The game-facing log calls.</summary>
public static class Debug
{
    public static void Log(object? message) => Core.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Core.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Core.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
    /// <summary>Logs an exception a loop caught and went on after; the runtime counts them (random-input runs and the bot report the count).</summary>
    public static void LogException(Exception e)
    {
        if (Runtime.HasCurrent) Runtime.Current.NoteCaughtException();
        Core.Log.Write(LogLevel.Error, e.ToString());
    }
    public static void Log(object? message, EngineObject? context) => Log(message);
    public static void LogError(object? message, EngineObject? context) => LogError(message);
    public static void LogWarning(object? message, EngineObject? context) => LogWarning(message);
}

/// <summary>
/// Folds a run of the same line into one, with a count, so a line logged every frame neither
/// floods the console or file nor costs a write per frame. The count's note is written straight
/// to the writer: the line after a run (in play, say) builds no string for it.
/// </summary>
internal struct RepeatFold
{
    private string? _last;
    private LogLevel _lastLevel;
    private int _repeats;

    /// <summary>False when the line repeats the previous one; else true, with the repeats of the previous line to note (0: none).</summary>
    public bool Admit(LogLevel level, string message, out int repeated)
    {
        repeated = 0;
        if (level == _lastLevel && ReferenceEquals(message, _last) || (level == _lastLevel && message == _last))
        {
            _repeats++;
            return false;
        }
        repeated = _repeats;
        _last = message;
        _lastLevel = level;
        _repeats = 0;
        return true;
    }

    /// <summary>Writes "(the line above repeated N more times)" and the line's end.</summary>
    public static void WriteNote(TextWriter w, int repeated)
    {
        Span<char> digits = stackalloc char[11];
        repeated.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        w.Write("(the line above repeated ");
        w.Write(digits[..n]);
        w.WriteLine(" more times)");
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private RepeatFold _fold;
    private readonly object _lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (!_fold.Admit(level, message, out int repeated)) return;
            if (repeated > 0) RepeatFold.WriteNote(Console.Out, repeated);
            if (level == LogLevel.Info) Console.Out.WriteLine(message);
            else Console.Error.WriteLine(message);
        }
    }
}

/// <summary>
/// Appends to a log file with a time stamp and the level of each line. A disk that refuses the
/// file (full, failing) loses log lines, never the game: writing and closing never throw.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();
    private bool _failing;
    private bool _disposed;
    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    private RepeatFold _fold;

    // the level column, padded to its width
    private static readonly string[] s_levels = ["Info   ", "Warning", "Error  "];

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_disposed || !_fold.Admit(level, message, out int repeated)) return;
            try
            {
                if (repeated > 0)
                {
                    WritePrefix(LogLevel.Info);
                    RepeatFold.WriteNote(_writer, repeated);
                }
                WritePrefix(level);
                _writer.WriteLine(message);
                _failing = false;
            }
            catch (IOException e)
            {
                if (_failing) return;
                _failing = true;
                // said on the console only: the file is what fails
                Console.Error.WriteLine($"zandoria: the log file '{Path}' cannot be written ({e.Message}); lines go to the console only until it can.");
            }
        }
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss.fff Level   " of now, written without making a string.</summary>
    private void WritePrefix(LogLevel level)
    {
        Span<char> stamp = stackalloc char[32];
        DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        _writer.Write(stamp[..n]);
        _writer.Write(' ');
        _writer.Write((uint)level < (uint)s_levels.Length ? s_levels[(int)level] : level.ToString());
        _writer.Write(' ');
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer.Dispose(); }
            catch (IOException)
            {
                // the buffered tail cannot be written; the stream is closed regardless
                try { _writer.BaseStream.Dispose(); } catch (IOException) { }
            }
        }
    }
}

/// <summary>Keeps every line in memory, for tests and the debug view.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly object _lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lock) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public bool Contains(string message) => Lines.Any(l => l.Message == message);
    public int Count(string message) => Lines.Count(l => l.Message == message);

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }
}
