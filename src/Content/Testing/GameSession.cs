using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Content.Testing;

/// <summary>
/// The game scene in the headless host, for scripted play: start at a level with a seed and a
/// fresh in-memory store (or a data folder), schedule presses, drags, releases and swipes at
/// frames, step, and read the footballer and the managers.
/// </summary>
public sealed class GameSession : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>Frames stepped since the scene was loaded.</summary>
    public int Frame { get; private set; }
    /// <summary>Every log line of the session.</summary>
    public MemoryLogSink Log { get; } = new();

    private readonly SortedList<int, List<Action<ScriptedInput>>> _schedule = new();
    private readonly bool _ownsStore;

    private GameSession(Runtime runtime, HeadlessHost host, bool ownsStore)
    {
        Runtime = runtime;
        Host = host;
        _ownsStore = ownsStore;
    }

    /// <summary>
    /// Builds the game scene at <paramref name="level"/> (stored as the player's level; null keeps
    /// what the store holds). Without <paramref name="dataFolder"/> the store is fresh and in memory.
    /// </summary>
    public static GameSession Start(int? level = 1, int seed = 1, string? dataFolder = null, ContentOptions? options = null, Action<IStore>? prepareStore = null)
    {
        if (dataFolder is null) StoredSettings.Store = new MemoryStore();
        else StorageService.Open(dataFolder);
        if (level is int l) StoredSettings.SetFloat(LevelManager.LevelNumberKey, l);
        prepareStore?.Invoke(StoredSettings.Store);

        var runtime = new Runtime(new RuntimeOptions { Seed = seed });
        var host = new HeadlessHost(runtime);
        GameContent.Register(runtime, options);
        var session = new GameSession(runtime, host, dataFolder is not null);
        Engine.Core.Log.SetSinks(session.Log);
        runtime.LoadSceneNow(GameContent.GameScene);
        return session;
    }

    // ---- input at frames (frame numbers count from the scene load; the frame given is the first affected) ----

    public GameSession At(int frame, Action<ScriptedInput> input)
    {
        if (!_schedule.TryGetValue(frame, out List<Action<ScriptedInput>>? list)) _schedule[frame] = list = new();
        list.Add(input);
        return this;
    }

    public GameSession Press(int frame, Vector2 p) => At(frame, i => i.Press(p));
    public GameSession Release(int frame) => At(frame, i => i.Release());
    public GameSession Drag(int frame, int framesPerSegment, params Vector2[] points) => At(frame, i => i.DragAlong(framesPerSegment, points));
    public GameSession Swipe(int frame, Vector2 from, Vector2 to, int frames = 6) => At(frame, i => i.Swipe(from, to, frames));
    public GameSession Tap(int frame, Vector2 p) => At(frame, i => i.Tap(p));

    /// <summary>The middle of the view, well away from the buttons.</summary>
    public Vector2 ScreenCentre => new(Zandoria.Engine.Platform.Screen.width * 0.5f, Zandoria.Engine.Platform.Screen.height * 0.5f);

    /// <summary>The view point at the middle of an interface element (to tap a button).</summary>
    public static Vector2 CentreOf(GameObject uiElement) => UiElements.RectOf(uiElement).screenRect.center;

    public void Step()
    {
        if (_schedule.Count > 0 && _schedule.Keys[0] <= Frame)
        {
            foreach (Action<ScriptedInput> a in _schedule.Values[0]) a(Host.Input);
            _schedule.RemoveAt(0);
        }
        Host.Step();
        Frame++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps <paramref name="seconds"/> of frames at the host's frame length (1/60 s).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- state ----

    public LevelManager Level => LevelManager.Instance;
    public LevelGenerator Track => LevelGenerator.Instance;
    public ScoreManager Score => ScoreManager.Instance;
    public CurrencyManager Currency => CurrencyManager.Instance;
    public UIManager Screens => UIManager.Instance;
    public Vector3 FootballerPosition => Level.player.IsAlive() ? Level.player!.transform.position : Vector3.Zero;

    /// <summary>For a test whose tap at <paramref name="tap"/> did not start the run: what stood in the way.</summary>
    public string WhyNotStarted(Vector2 tap)
    {
        EventSystem es = EventSystem.current;
        GameObject? start = Screens.startPanel;
        return $"no start after a tap at {tap} on a {Engine.Platform.Screen.width}x{Engine.Platform.Screen.height} view, frame {Time.frameCount}: "
            + $"level {(Level.IsAlive() ? "alive" : "gone")}, start panel {(start is null ? "missing" : start.activeSelf ? "shown" : "hidden")}, "
            + $"event system {(es.isActiveAndEnabled ? "on" : "off")}, under the pointer {es.currentSelectedUnderPointer?.name ?? "nothing"}, "
            + $"window {(Engine.Platform.Application.isFocused ? "focused" : "not focused")}, time scale {Time.timeScale}; the log's last lines:\n"
            + string.Join("\n", Log.Messages.TakeLast(12));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        if (_ownsStore) StorageService.Close();
        StoredSettings.Store = new MemoryStore();
    }
}
