using System.Reflection;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Storage;

namespace Zandoria.App;

/// <summary>The --record and --replay modes: what goes into a recording's header, and how a recording is played back.</summary>
internal static class RecordReplayRun
{
    public static string GameVersion =>
        typeof(RecordReplayRun).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RecordReplayRun).Assembly.GetName().Version?.ToString() ?? "?";

    /// <summary>The starting save, taken before the game first touches the store.</summary>
    public static (Dictionary<string, RecordedSetting> settings, Dictionary<string, string> objects) SnapshotSave()
    {
        IStore store = StoredSettings.Store;
        var settings = new Dictionary<string, RecordedSetting>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, StoredValue> kv in store.AllSettings())
            settings[kv.Key] = new RecordedSetting { kind = kv.Value.Kind.ToString(), i = kv.Value.Int, f = kv.Value.Float, s = kv.Value.Text };
        var objects = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> kv in store.AllObjects()) objects[kv.Key] = kv.Value;
        return (settings, objects);
    }

    /// <summary>Opens the recording file and starts recording behind the runtime's input; null (with the reason printed) when the file cannot be written.</summary>
    public static InputRecorder? StartRecording(Runtime rt, LaunchOptions o, (Dictionary<string, RecordedSetting> settings, Dictionary<string, string> objects) save,
        int seed, string scene, bool window)
    {
        RecordingHeader header = Recording.DescribePlatform();
        header.game = GameVersion;
        header.seed = seed;
        header.level = o.Level;
        header.scene = scene;
        header.language = o.Language ?? LocalizationManager.CurrentLanguageCode;
        header.host = window ? "window" : "headless";
        header.audio = window;
        header.settings = save.settings;
        header.objects = save.objects;
        FileStream file;
        try
        {
            file = new FileStream(o.Record!, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zandoria: cannot write the recording '{o.Record}': {e.Message}");
            return null;
        }
        Log.Write(LogLevel.Info, $"Recording to {o.Record}");
        return InputRecorder.Start(rt, file, header);
    }

    /// <summary>Reads and checks a recording; null (with the reason printed) when it cannot be played.</summary>
    public static RecordingReader? Open(string path)
    {
        try
        {
            RecordingReader r = RecordingReader.Open(path);
            if (r.Header.game != GameVersion)
                Log.Write(LogLevel.Warning, $"The recording was made by version {r.Header.game}; this is {GameVersion}: its states may differ");
            if (r.Header.PlatformDifference() is { } why)
                Log.Write(LogLevel.Warning, $"The recording was {why}: float results, and so its states, may differ");
            return r;
        }
        catch (RecordingException e)
        {
            Console.Error.WriteLine($"zandoria: cannot replay '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The replay plays on a copy of the recorded starting save, kept in memory: the real save is not touched.</summary>
    public static void InstallSave(RecordingHeader h)
    {
        var store = new MemoryStore();
        foreach (KeyValuePair<string, RecordedSetting> kv in h.settings)
        {
            StoredKind kind = Enum.TryParse(kv.Value.kind, out StoredKind k) ? k : throw new RecordingException($"its starting save holds a setting of unknown kind '{kv.Value.kind}'");
            store.Set(kv.Key, new StoredValue(kind, kv.Value.i, kv.Value.f, kv.Value.s));
        }
        foreach (KeyValuePair<string, string> kv in h.objects) store.SetObject(kv.Key, kv.Value);
        StoredSettings.Store = store;
    }

    /// <summary>The run as recorded: its seed, level, scene and language.</summary>
    public static LaunchOptions AsRecorded(LaunchOptions o, RecordingHeader h) =>
        o with { Seed = h.seed, Level = h.level, Scene = h.scene, Language = h.language };

    /// <summary>Plays every recorded frame without a window, each at its recorded length.</summary>
    public static int RunHeadless(Runtime rt, ReplayInput replay)
    {
        while (!rt.QuitRequested && replay.TryNextFrame(out float length)) rt.Frame(length);
        return Finish(replay);
    }

    /// <summary>Plays every recorded frame in the window, each at its recorded length (not the clock's).</summary>
    public static int RunWindow(Runtime rt, string firstScene, RecordingReader reader)
    {
        var host = new WindowHost(new WindowHostOptions());
        int open = host.Open(rt);
        if (open != WindowHost.ExitOk) return 1;
        ReplayInput replay;
        try
        {
            rt.LoadSceneNow(firstScene);
            replay = ReplayInput.Start(rt, reader);
            while (!host.CloseRequested && !rt.QuitRequested && replay.TryNextFrame(out float length)) host.Step(length);
        }
        finally
        {
            host.Close();
        }
        return Finish(replay);
    }

    public static int Finish(ReplayInput replay)
    {
        ReplayReport r = replay.Report;
        Console.WriteLine(r.ToString());
        return r.Identical ? 0 : 1;
    }
}
