using System.Diagnostics;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// One window at a time on a display, across processes, when asked for. Separate test hosts
/// that share one virtual X server would otherwise open windows side by side: one takes the
/// focus from the other (and a game that loses focus pauses), and a click sent to the screen lands
/// in whichever window is on top. Off unless <see cref="Enabled"/> is set (the test assemblies
/// set it); a player's game never waits for it.
/// </summary>
public static class DisplayLock
{
    /// <summary>Whether windows of this process take the display's lock while they are open.</summary>
    public static bool Enabled { get; set; }

    /// <summary>How long to wait for another process's window before going ahead anyway.</summary>
    public static TimeSpan Patience { get; set; } = TimeSpan.FromMinutes(5);

    private static readonly object s_gate = new();
    private static FileStream? s_held;
    private static int s_depth;

    /// <summary>Takes the lock of the current display (nested takes in one process count up); dispose to give it back.</summary>
    public static IDisposable Acquire()
    {
        if (!Enabled) return Released.Instance;
        lock (s_gate)
        {
            if (s_depth++ == 0) s_held = Open(PathFor(Environment.GetEnvironmentVariable("DISPLAY") ?? "none"));
        }
        return new Holder();
    }

    private static void Release()
    {
        lock (s_gate)
        {
            if (s_depth == 0 || --s_depth > 0) return;
            s_held?.Dispose();
            s_held = null;
        }
    }

    internal static string PathFor(string display)
    {
        static string Safe(string s) => string.Concat(s.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        return Path.Combine(Path.GetTempPath(), $"zandoria-window-{Safe(Environment.UserName)}-{Safe(display)}.lock");
    }

    private static FileStream? Open(string path)
    {
        var waited = Stopwatch.StartNew();
        int pauseMs = 10;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix: a second holder is refused
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (waited.Elapsed < Patience)
            {
                Thread.Sleep(pauseMs);
                pauseMs = Math.Min(pauseMs * 2, 200);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Core.Log.Write(Core.LogLevel.Warning, $"The window lock {path} could not be taken ({e.Message}); going ahead without it.");
                return null;
            }
        }
    }

    private sealed class Holder : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Release();
        }
    }

    private sealed class Released : IDisposable
    {
        public static readonly Released Instance = new();
        public void Dispose() { }
    }
}
