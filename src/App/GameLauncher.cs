using Zandoria.Content;
using Zandoria.Content.Autoplay;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;

namespace Zandoria.App;

/// <summary>Sets up folders, log, storage and the runtime, then runs the chosen host.</summary>
public static class GameLauncher
{
    public static int Run(LaunchOptions o)
    {
        string dataDir = o.DataDir ?? DataPaths.DefaultDataFolder();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zandoria: cannot use the data folder '{dataDir}': {e.Message}");
            return 1;
        }
        Application.persistentDataPath = dataDir;

        FileLogSink? fileLog = TryOpenLogFile(Path.Combine(dataDir, "zandoria.log"));
        Log.SetSinks(fileLog is null ? [new ConsoleLogSink()] : [new ConsoleLogSink(), fileLog]);
        try
        {
            return RunWithLog(o, dataDir);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            fileLog?.Dispose();
        }
    }

    /// <summary>Exit code of a run refused because another copy holds the data folder.</summary>
    public const int ExitFolderInUse = 2;

    private static int RunWithLog(LaunchOptions o, string dataDir)
    {
        IStore store;
        try
        {
            store = StorageService.Open(dataDir);
        }
        catch (StoreInUseException e)
        {
            Console.Error.WriteLine($"zandoria: {e.Message}; close it first, or give this one another folder with --data-dir.");
            return ExitFolderInUse;
        }
        try
        {
            if (o.DumpSave)
            {
                Console.WriteLine(StoreDump.ToJson(store));
                return 0;
            }
            return RunGame(o);
        }
        finally
        {
            StorageService.Close();
        }
    }

    private static int RunGame(LaunchOptions o)
    {

        if (o.Language is not null) LocalizationManager.SetLanguageOverride(o.Language);
        if (o.BenchRenderFrames is { } benchFrames)
        {
            RenderBenchResult? r = RenderBench.Run(benchFrames);
            if (r is null) return 1;
            Console.WriteLine(r.Value.ToString());
            return 0;
        }

        int seed = o.Seed ?? Environment.TickCount;
        using var runtime = new Runtime(new RuntimeOptions { Seed = seed });
        // Disposed before the runtime: a signal during shutdown ends the process at once.
        using QuitSignals signals = QuitSignals.Install(runtime);
        Log.Write(LogLevel.Info, $"Random seed: {seed}");

        var content = new ContentOptions
        {
            DebugLevel = o.Level,
            Language = o.Language,
        };
        GameContent.Register(runtime, content);
        string firstScene = o.Scene ?? GameContent.FirstScene;
        if (!runtime.Scenes.Contains(firstScene))
        {
            Console.Error.WriteLine($"zandoria: no scene named '{firstScene}' (scenes: {string.Join(", ", runtime.Scenes.All.Select(s => s.Name))})");
            return 2;
        }

        if (o.Headless)
        {
            var host = new HeadlessHost(runtime, new HeadlessHostOptions { Frames = o.Frames });
            runtime.LoadSceneNow(firstScene);
            if (o.Autoplay) AttachBot(runtime, host.Input, o);
            return host.Run();
        }
        return WindowLauncher.Run(runtime, o, firstScene);
    }

    /// <summary>The bot plays through the scripted input: N levels with --levels, else until the game is closed.</summary>
    internal static void AttachBot(Runtime runtime, ScriptedInput input, LaunchOptions o)
        => AutoplayBot.Attach(runtime, input, o.Levels ?? int.MaxValue, Console.WriteLine);

    private static FileLogSink? TryOpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zandoria: no log file ({e.Message}); logging to the console only");
            return null;
        }
    }
}
