using System.Collections;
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
    public float numberOfParts;
    public long reviveCost;
    public float defaultNumberOfTracks = 6f;
    public float increaseTracksEvery = 3f;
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
        isArabic = LocalizationManager.CurrentLanguage == LocalizationManager.Arabic;

        if (setDebugLevelOnBuild && debugLevel != 0) currentLevel = debugLevel;
        else currentLevel = StoredSettings.GetFloat(LevelNumberKey, 1f);
        if (!setDebugLevelOnBuild) debugLevel = 0;
        if (!float.IsFinite(currentLevel) || currentLevel < 1f)
        {
            // A damaged or hand-edited save must not give a track of nonsense length.
            Debug.LogWarning($"Stored level {currentLevel.ToString(CultureInfo.InvariantCulture)} is not a level number; playing level 1.");
            currentLevel = 1f;
        }

        UIManager ui = UIManager.Instance;
        LocalizationParameters? levelParameters = ui.levelText is null ? null : ui.levelText.GetComponent<LocalizationParameters>();
        levelParameters?.SetParameterValue("level", currentLevel.ToString(CultureInfo.InvariantCulture), true);

        numberOfParts = Mathf.Clamp(defaultNumberOfTracks + currentLevel / increaseTracksEvery, defaultNumberOfTracks, 30f);
        LevelGenerator.Instance.GenerateLevel((int)numberOfParts);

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
                if (currentLevel == 1f) GameManager.DelayedCall(20f, _levelOneBonus ??= GiveLevelOneBonus);
            }
        }

        bool offerPass = PassOffered();
        if (ui.passBtn.IsAlive()) ui.passBtn!.SetActive(offerPass);

        if (offerPass && !stopPunishPlayer)
        {
            StartCoroutine(PunishCoolDown());
            Crowd? follower = FindObjectOfType<Crowd>();
            follower?.ForceLoseIntrest();
        }
    }

    private bool PassOffered()
    {
        if (ScoreManager.Instance.energy < 0.5f || !player.IsAlive()) return false;
        Vector3 centre = player!.transform.position + 3f * Vector3.forward;
        return Physics.CheckSphere(centre, 10f, switchDetect.value, QueryTriggerInteraction.Collide);
    }

    private void GiveLevelOneBonus()
    {
        if (!this.IsAlive()) return;
        ScoreManager.Instance.AddShootPoints(30);
        if (player.IsAlive() && player!.shootEnemyVFX2.IsAlive()) player.shootEnemyVFX2!.SetActive(true);
    }

    private static readonly WaitForSeconds s_wait3s = new(3f);

    private IEnumerator PunishCoolDown()
    {
        stopPunishPlayer = true;
        yield return s_wait3s;
        stopPunishPlayer = false;
    }

    /// <summary>The pass: a new footballer ahead takes the ball and becomes the player.</summary>
    public void SwitchPlayer()
    {
        BallAdvanced ball = BallAdvanced.Instance;
        if (!ball.gameObject.activeSelf || !BallOwned(ball) || stopSwitch) return;
        if (playerTemplate is null || !player.IsAlive()) return;

        ball.stopAutoDetect = true;
        stopSwitch = true;

        Player newPlayer = Instantiate(playerTemplate, player!.transform.position + 10f * Vector3.forward, Quaternion.Identity);
        if (switchVFX is not null) Instantiate(switchVFX, newPlayer.transform.position + 3f * Vector3.up, Quaternion.Identity);

        if (newPlayer.skillContainer.IsAlive()) newPlayer.skillContainer!.SetActive(false);
        newPlayer.StopMove(true);
        player.StopMove(true);
        player.stopHit = true;

        // The ball must not snap back to the old footballer.
        ball.StopAutoSnipToPlayer();
        StartCoroutine(SwitchDelay(newPlayer));
    }

    private static readonly WaitUntil s_untilBallOwned = new(static () => BallOwned(BallAdvanced.Instance));

    private static bool BallOwned(BallAdvanced ball) => ball.follow is not null && ball.follow.target.IsAlive();

    private static readonly WaitForSeconds s_wait0_3s = new(0.3f);
    private static readonly WaitForSeconds s_wait1s = new(1f);

    private IEnumerator SwitchDelay(Player newPlayer)
    {
        BallAdvanced ball = BallAdvanced.Instance;
        yield return s_wait0_3s;

        Time.timeScale = 0.8f;
        Vector3 to = newPlayer.transform.position;
        ball.Launch(to + 2f * Vector3.up, -50f, to.Y + 2f);
        if (mainCamera is not null)
        {
            mainCamera.follow = ball.transform;
            mainCamera.lookAt = ball.transform;
        }
        StartCoroutine(MustSwitch(newPlayer));
        yield return s_untilBallOwned;

        Time.timeScale = 1f;
        if (mainCamera is not null)
        {
            mainCamera.follow = newPlayer.transform;
            mainCamera.lookAt = newPlayer.transform;
        }
        if (player.IsAlive())
        {
            player!.enabled = false;
            Destroy(player.gameObject);
        }
        player = newPlayer;
        newPlayer.StopMove(false);

        ScoreManager score = ScoreManager.Instance;
        score.score = 0f;
        score.energy = 0f;
        score.nextEvolve = 0.3f;
        score.AddScore(2);
        score.AddSkillPoint(50, true);
        if (newPlayer.skillContainer.IsAlive()) newPlayer.skillContainer!.SetActive(true);
        yield return s_wait0_3s;

        ball.stopAutoDetect = false;
        yield return s_wait1s;

        stopSwitch = false;
    }

    /// <summary>Makes sure the pass completes even when the throw misses.</summary>
    private IEnumerator MustSwitch(Player newPlayer)
    {
        yield return s_wait3s;
        BallAdvanced ball = BallAdvanced.Instance;
        if (!BallOwned(ball) && newPlayer.IsAlive()) ball.PickUpBall(newPlayer.gameObject);
    }
}
