using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zandoria.Engine.Audio;

/// <summary>
/// Keeps the ALSA library's own error printing off the console: on a machine without a sound
/// card it writes some forty lines to stderr while the audio device is looked for, and the game
/// already says in one line that it plays without sound.
/// </summary>
internal static unsafe class NativeAudioQuiet
{
    private static bool s_done;

    public static void SilenceAlsa()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        // the same soname the audio layer opens, so this is the same library instance
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set;
        setHandler(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments come first and the caller cleans up the
    // rest, so a handler that reads none of them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }
}
