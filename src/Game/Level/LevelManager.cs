/*
 * Runs one level from scene load to the passes made during the run. Awake picks a valid level
 * number and derives the track length and revive price from it; Start sets language and music.
 * Update waits for the first tap outside the interface, which sets gameStart, and then checks
 * every frame whether a pass can be offered. SwitchPlayer begins a pass, and a pooled sequence
 * finishes it over several waits, with a second sequence as its time limit. The flags stopSwitch
 * and stopPunishPlayer are shared between these methods and the sequences, which set or clear them
 * as they advance.
 */
using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Cameras;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Navigation;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Game.Ball;
using Zandoria.Game.Framework;
using Zandoria.Game.Opponents;
using Zandoria.Game.Runner;
using LayerMask = Zandoria.Engine.Core.LayerMask;

namespace Zandoria.Game.Level;

/// <summary>
/// One run of one level: reads the level number, has the track laid, prices the revive, waits for
/// the first tap, offers the pass and carries it out. Every other part reaches the current
/// footballer, the run flag and the level number through it.
/// </summary>
// After the track generator, which marks the first segment before the track is laid from it.
[DefaultExecutionOrder(-50)]
public class LevelManager : MSingleton<LevelManager>
{
    public const string LevelNumberKey = "LevelNumber";
    public const string LangKey = "lang";

    public Player? player;
    public FollowTarget? pathCenter;
    public VirtualCamera? mainCamera;
    public AudioClip? backgroundMusic;
    public AudioClip? collectRightSFX;
    public Prefab<Player>? playerTemplate;
    public GameObject? skillCamera;
    public GameObject? verticalFog;
    public bool gameStart;
    public bool setDebugLevelOnBuild;
    public int debugLevel;
    public float currentLevel = 1f;
    /// <summary>
    /// Kept with its fraction; only the whole part reaches the track generator.
    /// </summary>
    public float numberOfParts;
    public long reviveCost;
    public float defaultNumberOfTracks = 6f;
    public float increaseTracksEvery = 3f;
    /// <summary>
    /// Held from the moment SwitchPlayer accepts a pass until the last step of SwitchDelayRun, so a
    /// second call in between does nothing.
    /// </summary>
    public bool stopSwitch;
    public LayerMask switchDetect;
    public float diffcultyRatio = 20f;
    public Prefab? switchVFX;
    public bool stopPunishPlayer;
    public bool isArabic;

    private Action? _levelOneBonus;

    protected override void Awake()
    {
        base.Awake();
        // what play starts later is made with the scene
        _levelOneBonus = GiveLevelOneBonus;
        s_punishes.Prepare(1);
        s_switches.Prepare(1);
        s_mustSwitches.Prepare(1);
        isArabic = LocalizationManager.CurrentLanguage == LocalizationManager.Arabic;

        // A debug level of 0 counts as unset, so the stored level is used even with the debug
        // switch on.
        if (setDebugLevelOnBuild && debugLevel != 0) currentLevel = debugLevel;
        else currentLevel = StoredSettings.GetFloat(LevelNumberKey, 1f);
        if (!setDebugLevelOnBuild) debugLevel = 0;
        // NaN fails every comparison, so the test for a value below 1 would let it through without
        // the finite check.
        if (!float.IsFinite(currentLevel) || currentLevel < 1f)
        {
            // A damaged or hand-edited save must not give a track of nonsense length.
            Debug.LogWarning($"Stored level {currentLevel.ToString(CultureInfo.InvariantCulture)} is not a level number; playing level 1.");
            currentLevel = 1f;
        }

        UIManager ui = UIManager.Instance;
        LocalizationParameters? levelParameters = ui.levelText is null ? null : ui.levelText.GetComponent<LocalizationParameters>();
        levelParameters?.SetParameterValue("level", currentLevel.ToString(CultureInfo.InvariantCulture), true);

        // One more segment for every increaseTracksEvery levels, from the default number up to 30.
        // With 6 and 3, level 1 gives 6.33 and lays 6, level 3 lays 7, and level 72 reaches the
        // cap of 30.
        numberOfParts = Mathf.Clamp(defaultNumberOfTracks + currentLevel / increaseTracksEvery, defaultNumberOfTracks, 30f);
        LevelGenerator.Instance.GenerateLevel((int)numberOfParts);

        // Five per level, held between 10 and 50: levels 1 and 2 cost 10, level 7 costs 35, level
        // 10 and above cost 50. Widening to long before the multiplication keeps a very high level
        // from overflowing.
        reviveCost = Math.Clamp((long)(int)currentLevel * 5, 10, 50);
        if (ui.reviveText is not null) ui.reviveText.text = reviveCost.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        WriteLanguage();
        SoundManager.Instance.PlayMusic(backgroundMusic);
        if (currentLevel == 1f)
        {
            Debug.Log("hi");
            // The first level starts from further back, for a longer first run.
            NavMeshAgent? agent = player.IsAlive() ? player!.GetComponent<NavMeshAgent>() : null;
            if (agent is not null)
            {
                Vector3 p = player!.transform.position;
                // Only Z changes; the agent keeps the footballer's own X and height.
                agent.nextPosition = new Vector3(p.X, p.Y, -150f);
            }
        }
    }

    private static void WriteLanguage()
    {
        bool arabic = Application.systemLanguage == SystemLanguage.Arabic;
        int value = arabic ? 1 : 0;
        // Unchanged values are not written again: this runs every frame before the first tap,
        // and every write is a committed transaction.
        if (!StoredSettings.HasKey(LangKey) || StoredSettings.GetInt(LangKey, -1) != value) StoredSettings.SetInt(LangKey, value);
        Debug.Log(arabic ? "arabic" : "en");
    }

    protected override void Update()
    {
        UIManager ui = UIManager.Instance;
        // The settings panel also clears gameStart while it is open, so the flag alone can't mean
        // that the run has yet to begin. The start panel, hidden by the first tap, tells the two
        // apart.
        if (!gameStart && ui.startPanel.IsAlive() && ui.startPanel!.activeSelf)
        {
            WriteLanguage();
            if (Input.GetMouseButtonDown(0))
            {
                // The tap belongs to a button, also while a button's press holds interface input off.
                if (GameManager.TouchOnUI() || !EventSystem.current.isActiveAndEnabled) return;
                ui.startPanel.SetActive(false);
                if (ui.rewardBar.IsAlive()) ui.rewardBar!.SetActive(false);
                if (player.IsAlive() && player!.skillContainer.IsAlive()) player.skillContainer!.SetActive(true);
                gameStart = true;
                if (currentLevel == 1f) GameManager.DelayedCall(20f, _levelOneBonus!);
            }
        }

        // Worked out anew each frame, so the button disappears as soon as the energy drops or the
        // sphere no longer touches anything.
        bool offerPass = PassOffered();
        if (ui.passBtn.IsAlive()) ui.passBtn!.SetActive(offerPass);

        // The flag holds back only this block, not the button above. While the offer stands, one
        // crowd found in the scene is made to lose interest, and this repeats once the cool-down
        // has cleared the flag.
        if (offerPass && !stopPunishPlayer)
        {
            StartCoroutine(s_punishes.Rent().For(this));
            Crowd? follower = FindObjectOfType<Crowd>();
            follower?.ForceLoseIntrest();
        }
    }

    /// <summary>
    /// Needs at least half energy, which is a score of 15 out of the default 30, and a collider on
    /// the switchDetect layers. The sphere's centre is 3 ahead and its radius 10, so it reaches 13
    /// in front of the footballer but only 7 behind. Triggers count as hits.
    /// </summary>
    private bool PassOffered()
    {
        if (ScoreManager.Instance.energy < 0.5f || !player.IsAlive()) return false;
        Vector3 centre = player!.transform.position + 3f * Vector3.forward;
        return Physics.CheckSphere(centre, 10f, switchDetect.value, QueryTriggerInteraction.Collide);
    }

    private void GiveLevelOneBonus()
    {
        // The call comes 20 seconds after the tap, by which time this level may have been
        // destroyed.
        if (!this.IsAlive()) return;
        // AddShootPoints clamps to 5, so adding 30 fills the shoot points whatever they were.
        ScoreManager.Instance.AddShootPoints(30);
        if (player.IsAlive() && player!.shootEnemyVFX2.IsAlive()) player.shootEnemyVFX2!.SetActive(true);
    }

    // kept objects: the sequences of play start without allocating
    private static readonly SequencePool<PunishCoolDownRun> s_punishes = new();
    private static readonly SequencePool<SwitchDelayRun> s_switches = new();
    private static readonly SequencePool<MustSwitchRun> s_mustSwitches = new();

    /// <summary>The pass is not offered again for 3 s.</summary>
    private sealed class PunishCoolDownRun : ReusableSequence
    {
        private LevelManager _level = null!;
        private int _step;

        /// <summary>
        /// Must be called on each rented object before it runs: it resets the step, so a reused
        /// sequence begins again from the top.
        /// </summary>
        public PunishCoolDownRun For(LevelManager level)
        {
            _level = level;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                _level.stopPunishPlayer = true;
                Current = WaitForSeconds.For(3f);
                _step = 1;
                return true;
            }
            if (_step == 1) _level.stopPunishPlayer = false;
            _step = 2;
            return false;
        }

        /// <summary>
        /// Drops the reference so that an idle pooled object, held by a static pool, doesn't keep a
        /// finished level in memory.
        /// </summary>
        protected override void Release() => _level = null!;
    }

    /// <summary>The pass: a new footballer ahead takes the ball and becomes the player.</summary>
    public void SwitchPlayer()
    {
        BallAdvanced ball = BallAdvanced.Instance;
        // A pass needs an active ball that someone holds and no other pass under way. All checks
        // come before any state changes, so a refused call leaves nothing to undo.
        if (!ball.gameObject.activeSelf || !BallOwned(ball) || stopSwitch) return;
        if (playerTemplate is null || !player.IsAlive()) return;

        // Both flags are released by SwitchDelayRun, this one in step 3 and stopSwitch in step 4;
        // a sequence that ended early would leave them set.
        ball.stopAutoDetect = true;
        stopSwitch = true;

        Player newPlayer = Instantiate(playerTemplate, player!.transform.position + 10f * Vector3.forward, Quaternion.Identity);
        if (switchVFX is not null) Instantiate(switchVFX, newPlayer.transform.position + 3f * Vector3.up, Quaternion.Identity);

        if (newPlayer.skillContainer.IsAlive()) newPlayer.skillContainer!.SetActive(false);
        // Both footballers stand still during the throw; only the new one is released, in step 2
        // of the sequence.
        newPlayer.StopMove(true);
        player.StopMove(true);
        player.stopHit = true;

        // The ball must not snap back to the old footballer.
        ball.StopAutoSnipToPlayer();
        StartCoroutine(s_switches.Rent().For(this, newPlayer));
    }

    private static bool BallOwned(BallAdvanced ball) => ball.follow is not null && ball.follow.target.IsAlive();

    /// <summary>
    /// The pass: 0.3 s, then the ball flies to the new footballer in slow motion; once he has it he
    /// becomes the player, and 1.3 s later a pass may be made again.
    /// </summary>
    private sealed class SwitchDelayRun : ReusableSequence
    {
        /// <summary>
        /// The condition captures nothing and looks the ball up each time, so one wait object
        /// serves every reuse of this sequence.
        /// </summary>
        private readonly WaitUntil _untilBallOwned = new(static () => BallOwned(BallAdvanced.Instance));

        private LevelManager _level = null!;
        private Player _newPlayer = null!;
        private BallAdvanced _ball = null!;
        private int _step;

        public SwitchDelayRun For(LevelManager level, Player newPlayer)
        {
            _level = level;
            _newPlayer = newPlayer;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            LevelManager level = _level;
            Player newPlayer = _newPlayer;
            switch (_step)
            {
                case 0:
                    _ball = BallAdvanced.Instance;
                    Current = WaitForSeconds.For(0.3f);
                    _step = 1;
                    return true;
                case 1:
                {
                    Time.timeScale = 0.8f;
                    Vector3 to = newPlayer.transform.position;
                    _ball.Launch(to + 2f * Vector3.up, -50f, to.Y + 2f);
                    if (level.mainCamera is not null)
                    {
                        level.mainCamera.follow = _ball.transform;
                        level.mainCamera.lookAt = _ball.transform;
                    }
                    // Starts together with the throw and hands the ball over after 3 seconds if
                    // nobody has it, which ends the wait set below.
                    level.StartCoroutine(s_mustSwitches.Rent().For(newPlayer));
                    Current = _untilBallOwned;
                    _step = 2;
                    return true;
                }
                case 2:
                {
                    Time.timeScale = 1f;
                    if (level.mainCamera is not null)
                    {
                        level.mainCamera.follow = newPlayer.transform;
                        level.mainCamera.lookAt = newPlayer.transform;
                    }
                    // The old footballer has to go before the field is reassigned, since this is
                    // the reference used to destroy him.
                    if (level.player.IsAlive())
                    {
                        level.player!.enabled = false;
                        Destroy(level.player.gameObject);
                    }
                    // Must precede the score calls below: ScoreManager looks the player up through
                    // this field, so the bar and badge updates would otherwise miss the new
                    // footballer.
                    level.player = newPlayer;
                    newPlayer.StopMove(false);

                    ScoreManager score = ScoreManager.Instance;
                    score.score = 0f;
                    score.energy = 0f;
                    // Back to the first threshold, so the new footballer can evolve from the
                    // beginning. The 2 points added next give an energy of about 0.07 with the
                    // default total, too little to evolve at once.
                    score.nextEvolve = 0.3f;
                    score.AddScore(2);
                    // Skill points aren't reset but topped up and capped at 100: from 0 they reach
                    // 50, level 2, and from 60 they reach 100, level 4.
                    score.AddSkillPoint(50, true);
                    if (newPlayer.skillContainer.IsAlive()) newPlayer.skillContainer!.SetActive(true);
                    Current = WaitForSeconds.For(0.3f);
                    _step = 3;
                    return true;
                }
                case 3:
                    _ball.stopAutoDetect = false;
                    Current = WaitForSeconds.For(1f);
                    _step = 4;
                    return true;
                case 4:
                    level.stopSwitch = false;
                    goto default;
                default:
                    // A finished step number, so a further call ends at once without repeating any
                    // work.
                    _step = 5;
                    return false;
            }
        }

        protected override void Release()
        {
            _level = null!;
            _newPlayer = null!;
            _ball = null!;
        }
    }

    /// <summary>Makes sure the pass completes even when the throw misses.</summary>
    private sealed class MustSwitchRun : ReusableSequence
    {
        private Player _newPlayer = null!;
        private int _step;

        public MustSwitchRun For(Player newPlayer)
        {
            _newPlayer = newPlayer;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                Current = WaitForSeconds.For(3f);
                _step = 1;
                return true;
            }
            if (_step == 1)
            {
                BallAdvanced ball = BallAdvanced.Instance;
                // Does nothing when the throw succeeded or the new footballer is gone. Otherwise
                // the forced pick-up lets the waiting SwitchDelayRun go on to step 2.
                if (!BallOwned(ball) && _newPlayer.IsAlive()) ball.PickUpBall(_newPlayer.gameObject);
            }
            _step = 2;
            return false;
        }

        protected override void Release() => _newPlayer = null!;
    }

}
