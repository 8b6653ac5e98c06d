using Zandoria.Engine.Core;

namespace Zandoria.App;

/// <summary>Runs the game in a window.</summary>
internal static class WindowLauncher
{
    public static int Run(Runtime runtime, LaunchOptions o, string firstScene)
    {
        Console.Error.WriteLine("zandoria: the window host is not available in this build; use --headless");
        return 1;
    }
}
