using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Ball;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Ball;

/// <summary>
/// A small scene for the ball, the shot and the track objects: the helpers, the level's managers
/// with a short plain track, the interface fields the shot uses, a bare footballer (kinematic
/// capsule on the player layer) and the content's ball at his feet. Records currency broadcasts
/// and vibrations. Frames of 1/60 s through the headless host, whose scripted input drives taps.
/// </summary>
internal sealed class BallScene : IDisposable
{
    public readonly GameFixture F;
    public readonly HeadlessHost Host;
    public readonly RecordingHaptics Haptics = new();
    public readonly List<CurrencyEvent> Currency = new();
    public LevelManager Level = null!;
    public ScoreManager Score = null!;
    public UIManager Ui = null!;
    public Player Player = null!;
    public BallAdvanced Ball = null!;
    public GameObject ShootReady = null!;

    private readonly Action<CurrencyEvent> _onCurrency;
    private readonly IHapticsSink _oldSink;

    private static Prefab<RoadPart> Plain(string name) => new(name, root => root.AddComponent<RoadPart>().partOffset = new Vector3(0, 0, 50));

    public BallScene(float level = 1f, Vector3? footballerAt = null, bool ground = false, int seed = 1, Action? extra = null)
    {
        StoredSettings.Store = new MemoryStore();
        StoredSettings.SetFloat(LevelManager.LevelNumberKey, level);
        F = new GameFixture(seed);
        Host = new HeadlessHost(F.Rt);
        _oldSink = Engine.Platform.Haptics.Sink;
        Engine.Platform.Haptics.Sink = Haptics;
        _onCurrency = e => Currency.Add(e);
        EventBroadcaster.StartListening(_onCurrency);

        F.Rt.Build(() =>
        {
            GameLayers.Apply();
            new GameObject("GameManager").AddComponent<GameManager>();
            new GameObject("SoundManager").AddComponent<SoundManager>();

            Ui = new GameObject("UI").AddComponent<UIManager>();
            Ui.startPanel = Hidden("Start");
            Ui.shootPanel = Hidden("Shoot panel");
            Ui.winPanel = Hidden("Win panel");
            Ui.rewardBar = Hidden("Reward bar");
            Ui.restartBTN = Shown("Restart");
            Ui.energyBar = Shown("Energy bar");
            Ui.settingBtn = Shown("Settings");
            Ui.winHeartVFX = Hidden("Hearts");
            Ui.energyBarFill = UiElements.Create<Image>("Energy fill", null);
            Ui.yellowCard = UiElements.Create<Image>("Yellow card", null);

            if (ground)
            {
                var floor = new GameObject("Pitch") { layer = GameLayers.Ground };
                floor.transform.position = new Vector3(0, -0.5f, 100);
                floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 400);
            }

            var first = new GameObject("First").AddComponent<RoadPart>();
            first.partOffset = new Vector3(0, 0, 50);
            var levelGo = new GameObject("Level");
            LevelGenerator gen = levelGo.AddComponent<LevelGenerator>();
            gen.currentPart = first;
            gen.finalPart = Plain("Final");
            gen.roadParts = [Plain("T0"), Plain("T1")];
            Score = levelGo.AddComponent<ScoreManager>();

            var footballer = new GameObject("Footballer") { tag = GameTags.playerTag, layer = GameLayers.Player };
            footballer.transform.position = footballerAt ?? Vector3.Zero;
            footballer.AddComponent<CapsuleCollider>();
            footballer.AddComponent<Rigidbody>().isKinematic = true;
            Player = footballer.AddComponent<Player>();
            ShootReady = Hidden("Shoot ready");
            Player.shootEnemyVFX = ShootReady;

            Level = levelGo.AddComponent<LevelManager>();
            Level.player = Player;
            Level.verticalFog = Shown("Vertical fog");

            Ball = BallTemplate.Place(Player);
            extra?.Invoke();
        });
        // The level-1 run-up moves the footballer back; the ball tests want him where they put him.
        PutFootballer(footballerAt ?? Vector3.Zero);
        Host.Step();
    }

    private void PutFootballer(Vector3 at) => Player.transform.position = at;

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private static GameObject Shown(string name) => new(name);

    public void Step(int n = 1) => Host.Step(n);

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    /// <summary>A press on the next frame and a release on the one after.</summary>
    public void Tap() => Host.Input.Tap(new Vector2(270, 480));

    /// <summary>A target for shots: a body on <paramref name="layer"/>, with a health component unless told otherwise.</summary>
    public GameObject Enemy(string name, Vector3 at, bool dead = false, bool health = true, int layer = GameLayers.Opponents)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        if (health) go.AddComponent<Health>().isDead = dead;
        return go;
    }

    public long Paid(CurrencyType type)
    {
        long sum = 0;
        foreach (CurrencyEvent e in Currency)
            if (e.currencyType == type && e.currencyMethod == CurrencyMethods.Add) sum += e.currency;
        return sum;
    }

    public void Dispose()
    {
        EventBroadcaster.StopListening(_onCurrency);
        Engine.Platform.Haptics.Sink = _oldSink;
        F.Dispose();
        StoredSettings.Store = new MemoryStore();
    }
}
