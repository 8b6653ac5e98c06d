/*
 * Builds the scene that the opponent tests share and drives it frame by frame. The constructor
 * sets up stored settings and the vibration sink, builds the objects in one go, subscribes to the
 * bus and runs a first frame; after that a test adds defenders with Bare or Defender, calls Start
 * and moves time on with Step, Wait or StepUntil. Wait rounds to whole frames, so 0.55 s is 33 of
 * them. The settings store and the sink are static and shared by the process, so each scene has to
 * be disposed of before another is made.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Ball;
using Zandoria.Content.Opponents;
using Zandoria.Content.Runner;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Opponents;

/// <summary>
/// A small scene for opponents and the crowd: the game's layers, the helpers, the level and score
/// managers, the content's footballer with its cameras, the ball at his feet, a crowd manager with
/// the content's followers and a walkable pitch with its navigation mesh. The footballer stands
/// still unless told to run. Records vibrations and the bus's life events. Frames of 1/60 s.
/// </summary>
public sealed class OpponentScene : IDisposable
{
    public readonly GameFixture F;
    public readonly HeadlessHost Host;
    public readonly RecordingHaptics Haptics = new();
    /// <summary>
    /// This and the fields below stay null until the build in the constructor fills them.
    /// </summary>
    public LevelManager Level = null!;
    public ScoreManager Score = null!;
    public CrowdManager Crowds = null!;
    public Player Player = null!;
    public BallAdvanced Ball = null!;
    public GameObject LosePanel = null!;
    public readonly List<string> Events = new();
    /// <summary>
    /// The sink found on construction, kept so that Dispose can put it back.
    /// </summary>
    private readonly IHapticsSink _oldSink;

    /// <summary>
    /// An empty road segment 50 units long, which gives the level generator something to place
    /// after the pitch without bringing obstacles or defenders into a test.
    /// </summary>
    private static readonly Prefab<RoadPart> Plain = new("Plain", root => root.AddComponent<RoadPart>().partOffset = new Vector3(0f, 0f, 50f));

    public OpponentScene(int seed = 1, bool arabic = false)
    {
        // Level 2: the first level would start the run from z = −150.
        StoredSettings.Store = new MemoryStore();
        // Written before the build, so the number is in place when the level manager starts.
        StoredSettings.SetFloat(LevelManager.LevelNumberKey, 2f);
        F = new GameFixture(seed);
        Host = new HeadlessHost(F.Rt);
        F.Rt.AddSystem(new AudioSystem(new RecordingAudioBackend()));
        _oldSink = Engine.Platform.Haptics.Sink;
        Engine.Platform.Haptics.Sink = Haptics;

        F.Rt.Build(() =>
        {
            GameLayers.Apply();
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

            var pitch = new GameObject("Pitch") { layer = GameLayers.Ground };
            // The box is 1 high and centred at -0.5, so its top lies at Y = 0, where the
            // footballer and the defenders stand. Centred at Z = 60 with a length of 240, it
            // reaches from -60 to 180.
            pitch.transform.position = new Vector3(0f, -0.5f, 60f);
            pitch.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 240f);
            NavMeshSurface surface = pitch.AddComponent<NavMeshSurface>();
            surface.collectObjects = CollectObjects.All;
            // Only the Ground layer goes into the navigation mesh, so the footballer and the
            // opponents do not cut holes in it.
            surface.layerMask = 1 << GameLayers.Ground;
            RoadPart first = pitch.AddComponent<RoadPart>();
            first.partOffset = new Vector3(0f, 0f, 240f);

            var levelGo = new GameObject("Level");
            LevelGenerator gen = levelGo.AddComponent<LevelGenerator>();
            gen.currentPart = first;
            gen.roadParts = [Plain];
            gen.finalPart = Plain;
            Score = levelGo.AddComponent<ScoreManager>();
            Crowds = levelGo.AddComponent<CrowdManager>();
            Crowds.crowdTemplates = OpponentContent.FollowerTemplates;

            // The footballer starts at the origin, and tests read an opponent's Z directly as its
            // distance from him.
            RunnerRig rig = RunnerContent.Build(null, Vector3.Zero);
            Player = rig.Player;
            Level = levelGo.AddComponent<LevelManager>();
            Level.player = Player;
            Level.pathCenter = rig.PathCenter;
            Level.mainCamera = rig.MainCamera;
            Level.skillCamera = rig.SkillCamera;
            Level.verticalFog = rig.VerticalFog;
            Level.isArabic = arabic;
            Ball = BallTemplate.Place(Player);
        });
        Level.isArabic = arabic;
        foreach (string e in (ReadOnlySpan<string>)["PlayerDead", "PlayerRevive", "PlayerHit"])
        {
            string name = e;
            // Adds the name at each trigger, so the list keeps the order of the events and their
            // repeats.
            EventPool.OptIn(name, () => Events.Add(name));
        }
        Host.Step();
        // Set again after the first frame, so the test gets the language it asked for whatever the
        // build and that frame did to the flag.
        Level.isArabic = arabic;
    }

    /// <summary>The run is on; the footballer stays where he is unless <paramref name="run"/>.</summary>
    public void Start(bool run = false)
    {
        // Opponents wait for this flag, so without it a test sees them stand still. StopMove takes
        // the opposite of run: true holds the footballer in place while the level counts as
        // running.
        Level.gameStart = true;
        Player.StopMove(!run);
        if (Player.skillContainer is not null) Player.skillContainer.SetActive(true);
    }

    public void Step(int n = 1) => Host.Step(n);

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public Vector3 Pos => Player.transform.position;

    /// <summary>
    /// Tests the condition before each frame and once more after the last. A condition that already
    /// holds costs no frame, and one met by the final step still counts; false means that maxFrames
    /// steps were not enough.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A bare defender: a capsule on the opponents' layer, health, an animator in a child, and <typeparamref name="T"/>.</summary>
    public T Bare<T>(Vector3 at, float hitPoints = 1f) where T : SkillTemplate, new()
    {
        // Assigned inside the build callback, which has run by the time Build returns.
        T result = null!;
        F.Rt.Build(() =>
        {
            var go = new GameObject("Enemy test") { layer = GameLayers.Opponents };
            go.transform.position = at;
            // Half a turn about Y, so the defender looks down the negative Z axis, towards the
            // footballer. BasicAI keeps this as the rotation to return to.
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            go.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
            go.AddComponent<Health>().health = hitPoints;
            var body = new GameObject("Body");
            body.transform.SetParent(go.transform, false);
            body.AddComponent<Animator>().controller = HumanoidControllers.CreateRunner();
            // Added last, when Health and the child's animator are already there for it to find.
            // No NavMeshAgent is added, so a defender made here moves without one.
            result = go.AddComponent<T>();
        });
        return result;
    }

    /// <summary>A content defender placed straight on the pitch.</summary>
    public SelfDamageOnTouch Defender(DefenderKind kind, Vector3 at, float requiredSkill = 0f)
    {
        SelfDamageOnTouch d = null!;
        F.Rt.Build(() =>
        {
            // Place needs a parent, and an empty one left at the origin makes the given position
            // the same in the segment and in the world.
            var holder = new GameObject("Segment");
            d = OpponentContent.Place(holder.transform, kind, at, requiredSkill);
        });
        return d;
    }

    public void Dispose()
    {
        // Undoes the static changes: the earlier sink comes back, and a fresh store keeps level 2
        // and anything saved during the test from reaching the next one.
        Engine.Platform.Haptics.Sink = _oldSink;
        F.Dispose();
        StoredSettings.Store = new MemoryStore();
    }
}
