using System.Runtime.InteropServices;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Hosting;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game as a quit does: the frame under way finishes, its
/// writes are committed, shutdown runs (a held payout is paid) and the save file is closed. A
/// second signal while that is under way ends the process at once, as the signal would have.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<PosixSignalRegistration> _registrations = new(2);
    private int _received;

    /// <summary>Signals received so far.</summary>
    public int Received => _received;

    private QuitSignals(Runtime runtime) => _runtime = runtime;

    /// <summary>Turns SIGTERM and SIGINT into a quit of <paramref name="runtime"/> until disposed.</summary>
    public static QuitSignals Install(Runtime runtime)
    {
        var s = new QuitSignals(runtime);
        foreach (PosixSignal signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // the default: end now
        context.Cancel = true;
        Log.Write(LogLevel.Info, $"{context.Signal} received: saving and quitting.");
        _runtime.Quit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
