using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;

namespace Zandoria.App;

/// <summary>The --monkey mode: random input in place of the player, a watch on the run, and its summary line as the exit code.</summary>
internal static class MonkeyRun
{
    /// <summary>Puts the random input in place of the runtime's input source and starts the watch.</summary>
    public static MonkeyWatch Attach(Runtime runtime, int seed)
    {
        InputSystem.For(runtime).State.Source = new MonkeyInput(seed);
        return MonkeyWatch.Attach(runtime, seed);
    }

    /// <summary>Prints the summary; 1 when anything was found, else <paramref name="hostCode"/>.</summary>
    public static int Finish(MonkeyWatch watch, int hostCode)
    {
        MonkeyReport r = watch.Report;
        Console.WriteLine(r.ToString());
        return r.Clean ? hostCode : 1;
    }
}
