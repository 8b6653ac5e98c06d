using System.Runtime.CompilerServices;

namespace Zandoria.Engine.Tests;

internal static class WindowTestSetup
{
    // The test hosts of the suite run side by side on one X server: their windows take turns,
    // so none steals another's focus or gets another's clicks.
    [ModuleInitializer]
    internal static void OneWindowAtATime() => Zandoria.Engine.Hosting.DisplayLock.Enabled = true;
}
