using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;

namespace Zandoria.App;

/// <summary>Runs the game in a window.</summary>
internal static class WindowLauncher
{
    /// <summary>Opens the window while <paramref name="starting"/> makes the runtime on a worker thread, then plays.</summary>
    public static int Run(Task<Runtime> starting, LaunchOptions o, string firstScene, int seed,
        (Dictionary<string, RecordedSetting> settings, Dictionary<string, string> objects) save, Action? waitForStore = null)
    {
        var host = new WindowHost(new WindowHostOptions
        {
            AfterWindowOpens = waitForStore,
            // the sounds (the music takes a few hundred milliseconds) are made once the first frame shows
            AfterFirstFrame = static () => SoundLibrary.PreloadInBackground(),
            Frames = o.Frames ?? 0,
            ScreenshotPath = o.Screenshot,
            SafeAreaInset = o.SafeAreaInset,
            RememberGeometry = o.Screenshot is null && o.Frames is null,
        });
        // The window has a sound device (or says once that it has none); headless runs stay silent.
        AudioSystem.DefaultBackend = RaylibAudioBackend.Open;
        MonkeyWatch? monkey = null;
        InputRecorder? recorder = null;
        bool recordFailed = false;
        Runtime? runtime = null;
        int code = host.Run(starting, () =>
        {
            runtime = starting.Result;
            runtime.LoadSceneNow(firstScene);
            if (o.Monkey) monkey = MonkeyRun.Attach(runtime, seed);
            if (o.Autoplay)
            {
                // the bot's fingers replace the mouse
                var bot = new ScriptedInput();
                InputSystem.For(runtime).State.Source = bot;
                GameLauncher.AttachBot(runtime, bot, o);
            }
            if (o.Record is not null && (recorder = RecordReplayRun.StartRecording(runtime, o, save, seed, firstScene, window: true)) is null)
            {
                recordFailed = true;
                runtime.Quit();
            }
        });
        recorder?.Dispose();
        if (recordFailed) return 2;
        // without a window the runtime was never needed; an autoplayed run still reports on it
        runtime ??= starting.GetAwaiter().GetResult();
        // exit code 2 is kept for bad command lines
        code = code == WindowHost.ExitOk ? 0 : 1;
        if (monkey is not null) return MonkeyRun.Finish(monkey, code);
        return o.Autoplay ? GameLauncher.AutoplayExit(runtime, code) : code;
    }
}
