using System.Runtime.InteropServices;

namespace Zandoria.Engine.Input;

/// <summary>
/// Counts presses of the primary mouse button on X11 as they happen, not as a state sampled
/// once a frame: raylib only keeps the button's state, so a click pressed and released between
/// two frames (a quick tap on a slow frame) left no trace. The X input extension's raw button
/// events reach every client that asks for them on the root window, so this reads them on a
/// connection of its own, beside the window's.
/// </summary>
internal sealed unsafe partial class X11PressWatcher : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllDevices = 0;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // offsets in XGenericEventCookie / XIRawEvent on 64-bit Linux
    private const int ExtensionOffset = 32, EvtypeOffset = 36, DataOffset = 48, DetailOffset = 56;

    private IntPtr _display;
    private readonly int _opcode;

    private X11PressWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display of <c>DISPLAY</c>, or null where X11 or its input extension is not there.</summary>
    public static X11PressWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            IntPtr d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11PressWatcher(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call: whether the primary button was pressed at least
    /// once. A device and its master both report a press; asking whether, not how often, makes
    /// that harmless.
    /// </summary>
    public bool Drain()
    {
        if (_display == IntPtr.Zero) return false;
        bool pressed = false;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + ExtensionOffset) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int evtype = *(int*)(ev + EvtypeOffset);
            byte* data = *(byte**)(ev + DataOffset);
            int button = data is null ? 0 : *(int*)(data + DetailOffset);
            if (button == 1 && evtype == XI_RawButtonPress) pressed = true;
            XFreeEventData(_display, ev);
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
