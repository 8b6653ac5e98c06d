using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// Asks the X server whether it answers before raylib tries: raylib carries on after a failed
/// window open and its first GL call then crashes the process, so an unreachable display must be
/// caught here.
/// <para>The first connection that answers is kept open for the life of the process. An X server
/// started without <c>-noreset</c> (as <c>xvfb-run</c> does) resets whenever its last client
/// leaves, and a window opened in that moment finds no display although the server is alive; a
/// connection of our own that never closes keeps it from resetting under raylib. A server that is
/// resetting or slow to accept is waited for, not taken for absent.</para>
/// </summary>
internal static partial class WindowDisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    /// <summary>How long a display whose socket exists is retried before it counts as absent.</summary>
    internal static TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(15);

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, IntPtr> s_held = new(StringComparer.Ordinal);

    /// <summary>The kept connection to the display of <c>DISPLAY</c>, or zero when none is open.</summary>
    internal static IntPtr HeldConnection
    {
        get
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            lock (s_gate) return display is not null && s_held.TryGetValue(display, out IntPtr d) ? d : IntPtr.Zero;
        }
    }

    /// <summary>Null when a window can open; else why not, in one line.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY and WAYLAND_DISPLAY are unset, so no window can open (run in a desktop session or under xvfb-run)."
                : "No X display: DISPLAY is unset (the window needs X11 or XWayland).";
        }
        lock (s_gate)
        {
            if (s_held.ContainsKey(display)) return null;
            try
            {
                IntPtr d = Connect(display, Patience, out string? why);
                if (d != IntPtr.Zero) s_held[display] = d;
                return why;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "No display: the X11 client library (libX11.so.6) is missing, so no window can open.";
            }
        }
    }

    /// <summary>Opens a connection to <paramref name="display"/>, retrying while its socket exists, for up to <paramref name="patience"/>.</summary>
    internal static IntPtr Connect(string display, TimeSpan patience, out string? why)
    {
        var waited = Stopwatch.StartNew();
        int attempts = 0;
        int pauseMs = 20;
        while (true)
        {
            attempts++;
            // the name is passed on: the runtime's environment can differ from the native one
            IntPtr d = XOpenDisplay(display);
            if (d != IntPtr.Zero)
            {
                why = null;
                return d;
            }
            // no socket: nothing listens there, and waiting would not change that
            if (LocalSocket(display) is { } socket && !File.Exists(socket) || waited.Elapsed >= patience)
            {
                why = attempts == 1
                    ? $"No display: the X server at DISPLAY={display} does not answer, so no window can open."
                    : $"No display: the X server at DISPLAY={display} does not answer ({attempts} tries over {waited.Elapsed.TotalSeconds:0.0} s), so no window can open.";
                return IntPtr.Zero;
            }
            Thread.Sleep(pauseMs);
            pauseMs = Math.Min(pauseMs * 2, 500);
        }
    }

    /// <summary>The Unix socket of a local display name such as ":1" or ":1.0"; null for a remote one.</summary>
    internal static string? LocalSocket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") return null; // "localhost:1" and other hosts go over TCP
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }
}
