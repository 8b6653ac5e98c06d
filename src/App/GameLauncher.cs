using Zandoria.Content;
using Zandoria.Content.Autoplay;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Physics;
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
        if (o.Replay is not null) return Replay(o);
        // A window takes a few hundred milliseconds to open: the save file opens meanwhile on a
        // worker thread, and the window host waits for it before anything reads a setting. (A
        // recording snapshots the save first, so it opens the file before anything else.)
        bool window = !o.Headless && !o.DumpSave && !o.DumpEvents && o.BenchRenderFrames is null && o.Record is null;
        Task<IStore>? opening = window ? Task.Run(() =>
        {
            // the font's worker is started from here: starting a thread costs the thread that asks
            // several milliseconds, and the window's thread has better things to do
            Zandoria.Engine.UI.UiFont.BeginLoadingDefault();
            return StorageService.Open(dataDir);
        }) : null;
        try
        {
            if (opening is null)
            {
                IStore store = StorageService.Open(dataDir);
                if (o.DumpSave)
                {
                    Console.WriteLine(StoreDump.ToJson(store));
                    return 0;
                }
                if (o.DumpEvents)
                {
                    Console.Write(Zandoria.Engine.Services.AnalyticsService.ReadLog(dataDir));
                    return 0;
                }
            }
            return RunGame(o, opening: opening);
        }
        catch (StoreInUseException e)
        {
            Console.Error.WriteLine($"zandoria: {e.Message}; close it first, or give this one another folder with --data-dir.");
            return ExitFolderInUse;
        }
        finally
        {
            // never close a store still being opened
            if (opening is not null) ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            StorageService.Close();
        }
    }

    /// <summary>Plays a recording back on a copy of its starting save; a file that cannot be played exits 2.</summary>
    private static int Replay(LaunchOptions o)
    {
        RecordingReader? reader = RecordReplayRun.Open(o.Replay!);
        if (reader is null) return 2;
        try
        {
            RecordReplayRun.InstallSave(reader.Header);
        }
        catch (RecordingException e)
        {
            Console.Error.WriteLine($"zandoria: cannot replay '{o.Replay}': {e.Message}");
            return 2;
        }
        return RunGame(RecordReplayRun.AsRecorded(o, reader.Header), reader);
    }

    private static int RunGame(LaunchOptions o, RecordingReader? replay = null, Task<IStore>? opening = null)
    {
        // the starting save goes into a recording before the game first touches the store
        var save = o.Record is not null ? RecordReplayRun.SnapshotSave() : default;

        if (o.Language is not null) LocalizationManager.SetLanguageOverride(o.Language);
        if (o.BenchRenderFrames is { } benchFrames)
        {
            RenderBenchResult? r = RenderBench.Run(benchFrames);
            if (r is null) return 1;
            Console.WriteLine(r.Value.ToString());
            return 0;
        }

        // runs that must come out the same in another process meet contact pairs in a fixed order
        if (o.Record is not null || replay is not null || o.Monkey) PairOrder.Apply();
        int seed = o.Seed ?? Environment.TickCount;
        Zandoria.Engine.Services.AdService.DefaultSettings = o.Ads ?? Zandoria.Engine.Services.AdSettings.Default;
        string firstScene = o.Scene ?? GameContent.FirstScene;
        if (!GameContent.SceneNames.Contains(firstScene, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"zandoria: no scene named '{firstScene}' (scenes: {string.Join(", ", GameContent.SceneNames)})");
            return 2;
        }

        if (replay is null && !o.Headless)
        {
            // A window takes a few hundred milliseconds to open: the runtime, the content and the first
            // scene's pictures are made meanwhile on a worker thread (loading their code is most of it).
            Task<GameRuntime> starting = Task.Run(() => GameRuntime.Start(o, seed, prepare: firstScene));
            Task<Runtime> runtimeMade = starting.ContinueWith(static t => t.GetAwaiter().GetResult().Runtime, TaskContinuationOptions.ExecuteSynchronously);
            Action? waitForStore = opening is null ? null : () => opening.GetAwaiter().GetResult();
            try
            {
                return WindowLauncher.Run(runtimeMade, o, firstScene, seed, save, waitForStore);
            }
            finally
            {
                // never leave a runtime being made behind; one that failed has nothing to dispose
                ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
                if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
            }
        }

        // headless, or a recording played back in a window
        using GameRuntime started = GameRuntime.Start(o, seed);
        Runtime runtime = started.Runtime;
        if (!o.Headless) return RecordReplayRun.RunWindow(runtime, firstScene, replay!);
        var host = new HeadlessHost(runtime, new HeadlessHostOptions { Frames = o.Frames });
        runtime.LoadSceneNow(firstScene);
        if (replay is not null) return RecordReplayRun.RunHeadless(runtime, ReplayInput.Start(runtime, replay));
        if (o.Autoplay) AttachBot(runtime, host.Input, o);
        MonkeyWatch? monkey = o.Monkey ? MonkeyRun.Attach(runtime, seed) : null;
        InputRecorder? recorder = null;
        if (o.Record is not null && (recorder = RecordReplayRun.StartRecording(runtime, o, save, seed, firstScene, window: false)) is null) return 2;
        int code;
        using (recorder) code = host.Run();
        if (monkey is not null) return MonkeyRun.Finish(monkey, code);
        return o.Autoplay ? AutoplayExit(runtime, code) : code;
    }

    /// <summary>The runtime with the game's content and the quit signals hooked to it.</summary>
    private sealed class GameRuntime : IDisposable
    {
        public required Runtime Runtime { get; init; }
        private QuitSignals? _signals;

        /// <summary>Makes the runtime; with <paramref name="prepare"/>, that scene's pictures are made ahead too.</summary>
        public static GameRuntime Start(LaunchOptions o, int seed, string? prepare = null)
        {
            var runtime = new Runtime(new RuntimeOptions { Seed = seed });
            var started = new GameRuntime { Runtime = runtime };
            try
            {
                started._signals = QuitSignals.Install(runtime);
                // reminders that fell due while the game was closed show from the first frame
                Zandoria.Engine.Services.NotificationService.For(runtime);
                Log.Write(LogLevel.Info, $"Random seed: {seed}");
                GameContent.Register(runtime, new ContentOptions { DebugLevel = o.Level, Language = o.Language });
                if (prepare is not null) GameContent.Prepare(prepare);
                return started;
            }
            catch
            {
                started.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            // the signals go before the runtime: a signal during shutdown ends the process at once
            _signals?.Dispose();
            Runtime.Dispose();
        }
    }

    /// <summary>An autoplayed run that caught an exception fails, even when every level was played.</summary>
    internal static int AutoplayExit(Runtime runtime, int code)
    {
        if (runtime.ExceptionsCaught == 0) return code;
        Console.WriteLine($"autoplay: {runtime.ExceptionsCaught} exceptions caught");
        return code == 0 ? 1 : code;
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
