using System.Runtime.InteropServices;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// Asks the X server whether it answers before raylib tries: raylib carries on after a failed
/// window open and its first GL call then crashes the process, so an unreachable display must be
/// caught here.
/// </summary>
internal static partial class WindowDisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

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
        try
        {
            // the name is passed on: the runtime's environment can differ from the native one
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"No display: the X server at DISPLAY={display} does not answer, so no window can open.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 client library (libX11.so.6) is missing, so no window can open.";
        }
    }
}
