/*
 * Sets up a headless runner scene and the recorders that tests read afterwards. The constructor
 * works in a fixed order: settings, fixture and host, sound and haptics, helpers, the rig, then
 * the level wired to that rig, the event listeners and one frame. A test then calls Start, passes
 * time with Step or Wait, and looks at Pos, Sounds, Events or Haptics. The settings store and the
 * haptics sink are static, so scenes must not overlap, and each must be disposed.
 */
using System.Numerics;
using Zandoria.Content.Runner;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Runner;

/// <summary>
/// A small runner scene: the helpers, the level manager, the swipe reader, a sound player that
/// records, the footballer's rig from the content, and a lose panel. Frames of 1/60 s.
/// </summary>
public sealed class RunnerScene : IDisposable
{
    public readonly GameFixture F;
    public readonly HeadlessHost Host;
    public readonly RecordingAudioBackend Audio = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly LevelManager Level;
    public readonly Player Player;
    public readonly RunnerRig Rig;
    public readonly GameObject LosePanel;
    public readonly List<string> Events = new();
    /// <summary>
    /// The sink in place before this scene took over, kept so that Dispose can put it back.
    /// </summary>
    private readonly IHapticsSink _oldSink;

    public RunnerScene(Vector3? at = null, int seed = 1)
    {
        // Level 2: the first level would start the run from z = −150.
        StoredSettings.Store = new MemoryStore();
        // The number is stored as a float, and must be in the store before the LevelManager added
        // below comes to read it.
        StoredSettings.SetFloat(LevelManager.LevelNumberKey, 2f);
        F = new GameFixture(seed);
        Host = new HeadlessHost(F.Rt);
        F.Rt.AddSystem(new AudioSystem(Audio));
        // The field Haptics hides the engine's type of the same name in this class, hence the
        // longer name.
        _oldSink = Engine.Platform.Haptics.Sink;
        Engine.Platform.Haptics.Sink = Haptics;

        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("Swipe").AddComponent<Swipe>();
        var sound = new GameObject("SoundManager");
        SoundManager sm = sound.AddComponent<SoundManager>();
        sm.SFXSource = GameObject.Create("SFX", default, sound.transform).AddComponent<AudioSource>();
        sm.MusicSource = GameObject.Create("Music", default, sound.transform).AddComponent<AudioSource>();

        var ui = new GameObject("UI").AddComponent<UIManager>();
        LosePanel = new GameObject("Lose panel");
        LosePanel.SetActive(false);
        ui.losePanel = LosePanel;

        Rig = RunnerContent.Build(null, at ?? Vector3.Zero);
        Player = Rig.Player;
        Level = new GameObject("Level").AddComponent<LevelManager>();
        Level.player = Player;
        Level.pathCenter = Rig.PathCenter;
        Level.mainCamera = Rig.MainCamera;
        Level.skillCamera = Rig.SkillCamera;
        Level.verticalFog = Rig.VerticalFog;

        foreach (string e in (ReadOnlySpan<string>)["PlayerDead", "PlayerRevive", "PlayerHit"])
        {
            string name = e;
            EventPool.OptIn(name, () => Events.Add(name));
        }
        // This event carries a Vector3, so it needs the typed listener; the value is dropped and
        // only the name is recorded.
        EventPool.OptIn<Vector3>("PlayerJump", p => Events.Add("PlayerJump"));
        Host.Step(); // first frames of everything
    }

    /// <summary>
    /// Begins the run without a tap, by setting the flag and showing the widget directly. No frame
    /// runs here, so the effects come with the next Step or Wait.
    /// </summary>
    public void Start()
    {
        Level.gameStart = true;
        Player.skillContainer!.SetActive(true);
    }

    public void Step(int n = 1) => Host.Step(n);

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public Vector3 Pos => Player.transform.position;

    /// <summary>
    /// A lazy view of the recorder: each enumeration reads the plays recorded up to that moment.
    /// </summary>
    public IEnumerable<string> Sounds => Audio.Plays.Select(p => p.Clip);

    public void Dispose()
    {
        Engine.Platform.Haptics.Sink = _oldSink;
        F.Dispose();
        // A new empty store keeps this scene's level number from reaching the next test.
        StoredSettings.Store = new MemoryStore();
    }
}
