/*
 * Builds the smallest scene in which the level, generator, score and reward code can run without
 * the game's real content. The constructor prepares the process-wide settings store, starts a
 * GameFixture and creates all objects in one Build call, wiring by hand the references that the
 * components expect. Tests then use the public fields directly or step frames, and disposal ends
 * the runtime and empties the store.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;
using Zandoria.Game.Runner;

namespace Zandoria.Game.Tests.Level;

/// <summary>
/// A small level scene: the level's interface fields, a first segment at the origin, the generator
/// with plain 50-unit templates named "T0", "T1", ..., the score manager and the level manager with
/// a footballer. The stored level is set before the build.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    public readonly GameFixture F;
    public LevelManager Manager = null!;
    public LevelGenerator Generator = null!;
    public ScoreManager Score = null!;
    public UIManager Ui = null!;
    public Player Player = null!;

    /// <summary>
    /// The optional fill runs after the RoadPart has been added and given its 50-unit offset, so it
    /// can find that component or override the offset.
    /// </summary>
    public static Prefab<RoadPart> Template(string name, Action<GameObject>? fill = null) => new(name, root =>
    {
        root.AddComponent<RoadPart>().partOffset = new Vector3(0, 0, 50);
        fill?.Invoke(root);
    });

    /// <summary>
    /// Static, so scenes built in the same process share this one template; a test that changed it
    /// would affect the others.
    /// </summary>
    public static readonly Prefab<RoadPart> Final = Template("Final");

    public LevelScene(float? storedLevel = null, int templates = 3, LevelGenerator.Level[]? layouts = null,
        Action<LevelManager>? setup = null, int seed = 1, Action<GameObject>? extra = null)
    {
        // The store is replaced before the level number is written, or the number would be lost
        // with the old store. A null storedLevel leaves the key absent, as on a first start.
        StoredSettings.Store = new MemoryStore();
        if (storedLevel is float l) StoredSettings.SetFloat(LevelManager.LevelNumberKey, l);
        F = new GameFixture(seed);
        F.Rt.Build(() =>
        {
            var canvas = new GameObject("UI");
            Ui = canvas.AddComponent<UIManager>();
            Ui.startPanel = new GameObject("Start");
            Ui.rewardBar = new GameObject("Rewards");
            Ui.passBtn = new GameObject("Pass");
            Ui.reviveText = UiElements.Create<Text>("Revive", null);
            Ui.confetteVFX = new GameObject("Confetti");
            Ui.coinClaimBtn = UiElements.Create<Text>("Claim", null);
            Ui.coinVideoBtn = UiElements.Create<Text>("Video", null);
            Ui.rewardText1 = UiElements.Create<Text>("R1", null);
            Ui.rewardText2 = UiElements.Create<Text>("R2", null);
            Ui.rewardText3 = UiElements.Create<Text>("R3", null);
            Ui.totalRewardText = UiElements.Create<Text>("Total", null);
            Ui.currentRewardIcon = UiElements.Create<Image>("Current", null);
            Ui.lastRewardIcon = UiElements.Create<Image>("Last", null);
            Ui.lastRewardContainer = UiElements.Create<Image>("Last box", null);
            Ui.currentPoint = UiElements.Create<Image>("Dot", null);

            var first = new GameObject("First");
            RoadPart firstPart = first.AddComponent<RoadPart>();
            firstPart.partOffset = new Vector3(0, 0, 50);

            var level = new GameObject("Level");
            Generator = level.AddComponent<LevelGenerator>();
            // The generator needs a segment to continue from; this one has the same length as the
            // templates, so the track keeps an even 50-unit spacing.
            Generator.currentPart = firstPart;
            Generator.finalPart = Final;
            for (int i = 0; i < templates; i++) Generator.roadParts.Add(Template("T" + i));
            Generator.staticLevels = layouts ?? [];
            Score = level.AddComponent<ScoreManager>();
            // The ids equal the positions in the pool, so a stored index and a reward id can be
            // compared directly. Valid indexes are 0 to 2.
            Score.rewardPool = [new Reward(0, null), new Reward(1, null), new Reward(2, null)];

            var footballer = new GameObject("Footballer") { tag = "Player" };
            footballer.AddComponent<NavMeshAgent>();
            Player = footballer.AddComponent<Player>();
            Player.skillContainer = new GameObject("Skill");
            Player.skillContainer.transform.SetParent(footballer.transform, false);
            // Hidden at the start, so a test that finds it active knows play code switched it on.
            Player.skillContainer.SetActive(false);
            Player.shootEnemyVFX2 = new GameObject("Shoot ready");
            Player.shootEnemyVFX2.SetActive(false);
            Player.skillFill = UiElements.Create<Image>("Fill", null);
            Player.skillBarText = UiElements.Create<Text>("Skill text", null);

            // Added after the generator, score manager and player it works with. The setup
            // callback sees the manager with its player assigned, and extra runs last with the
            // level object; both still run inside the build, before any frame.
            Manager = level.AddComponent<LevelManager>();
            Manager.player = Player;
            setup?.Invoke(Manager);
            extra?.Invoke(level);
        });
    }

    /// <summary>The template each laid segment was copied from, in track order.</summary>
    public string[] Names => Generator.currentParts.Select(p => p.gameObject.name).ToArray();

    public void Frames(int n) => F.Frames(n);

    public void Dispose()
    {
        // The runtime goes first, so anything written during shutdown lands in this scene's store
        // and is dropped with it.
        F.Dispose();
        StoredSettings.Store = new MemoryStore();
    }
}
