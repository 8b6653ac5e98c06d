using System.Collections;
using Zandoria.Engine.Audio;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Framework;
using Zandoria.Game.Services;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Level;

/// <summary>
/// The panels, texts and pictures of the game scene's interface, and the operations its buttons
/// call: start, retry, claim the payout once or doubled, revive, share, and on to the next level.
/// The whole scene is reloaded for every attempt, so this starts afresh each time.
/// </summary>
public class UIManager : MSingleton<UIManager>
{
    /// <summary>The screenshot attached to a share, in the temporary cache folder.</summary>
    public const string SharedImageName = "shared img.png";

    /// <summary>The share message (subject and text) when the string tables have none.</summary>
    public const string DefaultShareMessage = "Start running right now if you want to win the world's most prestigious #football #award. Play Now: Zandoria";

    public const string ShareMessageTerm = "share.message";

    public GameObject? startPanel;
    public GameObject? losePanel;
    public GameObject? winPanel;
    /// <summary>The claim buttons of the win panel; hidden as soon as a claim is made.</summary>
    public GameObject? claimPanel;
    public GameObject? shootPanel;
    public GameObject? restartBTN;
    public GameObject? setting;
    public GameObject? energyBar;
    public GameObject? settingBtn;
    public GameObject? passBtn;
    public GameObject? confetteVFX;
    public Image? energyBarFill;
    public Image? yellowCard;
    public Sprite? goalImage;
    public Sprite? GoalImageAR;
    public Sprite? failed;
    public Sprite? failedar;

    /// <summary>Level caption; its localisation parameter "level" is set by the level manager.</summary>
    public Text? levelText;
    public Text? coinClaimBtn;
    public Text? coinVideoBtn;
    public Text? reviveText;
    public ParticleSystem? winVFX;
    public GameObject? winHeartVFX;
    public Image? WINTEXT;
    public Image? losetxt;
    public AudioClip? claimSFX;
    public Button? reviveBtn;
    public Sprite? progressPoint;
    public Sprite? finishPoint;
    /// <summary>The six dots of the level progress bar, in level order.</summary>
    public Image[] levelPoints = [];
    public GameObject? rewardBar;
    public Image? currentRewardIcon;
    public Image? currentRewardContainer;
    public Image? lastRewardIcon;
    public Image? lastRewardContainer;
    public Text? rewardText1;
    public Text? rewardText2;
    public Text? rewardText3;
    public Text? totalRewardText;
    public GameObject? rewardPopUp;
    public Image? rewardPopupIcon;
    public Text? VersionNumber;

    /// <summary>The link attached to every share.</summary>
    public string shareLink = "";

    /// <summary>The dot of the level being played (set by <see cref="SetLevelPoint"/>).</summary>
    public Image? currentPoint;
    /// <summary>Position of the current level in its six-level cycle, 0 to 5.</summary>
    public float currentLevelIndex;

    /// <summary>The share message in the interface language.</summary>
    public static string ShareMessage =>
        LocalizationManager.TryGetTranslation(ShareMessageTerm, out string text) && text.Length > 0 ? text : DefaultShareMessage;

    protected override void Start()
    {
        if (VersionNumber is not null) VersionNumber.text = "V " + Application.version;
        bool arabic = LevelManager.Instance.isArabic;
        if (losetxt is not null) losetxt.sprite = arabic ? failedar : failed;
        if (WINTEXT is not null) WINTEXT.sprite = arabic ? GoalImageAR : goalImage;
        SetLevelPoint();
        LoadSetting();
        // made with the scene, not mid-play at the first level's end: the win screen's fader and
        // the keeper of a claimed payout
        _ = ScreenFade.Overlay();
        // the share buttons' dialog (the message and link, no picture), built once and kept: a
        // click built it each time
        PlatformOverlaySystem.For(Runtime.Current).PrepareShare(ShareMessage, ShareMessage, shareLink);
        _ = PendingPayout.For(Runtime.Current);
        s_nextLevels.Prepare(1);
    }

    /// <summary>
    /// Runs the settings panel's creation step once, so its switches re-apply the stored music,
    /// effects and vibration choices even when the player never opens it.
    /// </summary>
    public void LoadSetting()
    {
        if (!setting.IsAlive()) return;
        setting!.SetActive(true);
        setting.SetActive(false);
    }

    /// <summary>Marks the finished levels of the cycle and the one being played on the progress bar.</summary>
    public void SetLevelPoint()
    {
        currentLevelIndex = (LevelManager.Instance.currentLevel - 1f) % 6f;
        for (int i = 0; i < levelPoints.Length; i++)
        {
            Image dot = levelPoints[i];
            if (i < currentLevelIndex)
            {
                if (dot is not null) dot.sprite = finishPoint;
                continue;
            }
            if (i == currentLevelIndex && dot is not null)
            {
                dot.sprite = progressPoint;
                currentPoint = dot;
            }
            // Later dots keep their own picture.
            break;
        }
    }

    protected override void Update()
    {
        if (reviveBtn is not null)
        {
            bool affordable = CurrencyManager.Instance.CanPurchase(CurrencyType.InGame, LevelManager.Instance.reviveCost);
            if (reviveBtn.interactable != affordable) reviveBtn.interactable = affordable;
        }
    }

    public void StartLevel()
    {
        LevelManager.Instance.gameStart = true;
        if (startPanel.IsAlive()) startPanel!.SetActive(false);
    }

    /// <summary>Reloads the game scene: the stored level decides what is played.</summary>
    public void RestartLevel()
    {
        Debug.Log("Restart level ...");
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }

    public void ShowInterAD() => MaxManager.Instance.ShowInterstitial();

    /// <summary>The doubled claim: a rewarded video that, once watched, calls <see cref="ClaimVideoBtn"/>.</summary>
    public void ShowRewardedAD_ClaimVideo() => ShowRewardedVideo(RewardType.doubleCoins);

    public void ClaimVideoBtn()
    {
        long value = 2 * ScoreManager.Instance.totalClaimCoin;
        // The coins fly into the counter while the payout is on its way.
        UiEffects.FlyCoins(coinVideoBtn, value);
        Claim(value);
    }

    public void ClaimBtn()
    {
        long value = ScoreManager.Instance.totalClaimCoin;
        UiEffects.FlyCoins(coinClaimBtn, value);
        Claim(value);
    }

    /// <summary>The revive by video: once watched, the ads manager revives the footballer.</summary>
    public void ShowRewardedAD_Revive() => ShowRewardedVideo(RewardType.takechance);

    public const string VideoNotReadyTerm = "ads.notReady";
    public const string VideoNotReadyEnglish = "NO VIDEO AVAILABLE. PLEASE TRY AGAIN LATER.";

    /// <summary>Asks for a video; when none is ready the player is told so, rather than left with a button that does nothing.</summary>
    private static void ShowRewardedVideo(RewardType reward)
    {
        MaxManager ads = MaxManager.Instance;
        if (!ads.IsRewardedAdReady)
        {
            string text = LocalizationManager.TryGetTranslation(VideoNotReadyTerm, out string t) && t.Length > 0 ? t : VideoNotReadyEnglish;
            Toasts.For(Runtime.Current).Show("", text, 2.5f);
        }
        ads.ShowRewardedAd(reward);
    }

    /// <summary>Pays the level's payout: the stored level rises now, the coins follow in 2 s, the next level 1 s later.</summary>
    public void Claim(long Value)
    {
        SoundManager.Instance.PlaySFX(claimSFX, false);
        if (claimPanel.IsAlive()) claimPanel!.SetActive(false);
        StartCoroutine(s_nextLevels.Rent().For(this, Value));
        ClaimReward();
    }

    // kept objects: the claim starts the move to the next level without allocating
    private static readonly SequencePool<NextLevelRun> s_nextLevels = new();

    /// <summary>
    /// The stored level rises and the payout is held at once; the coins land 2 s later and the next
    /// level loads 1 s after that.
    /// </summary>
    private sealed class NextLevelRun : ReusableSequence
    {
        private UIManager _ui = null!;
        private PendingPayout? _payout;
        private long _value;
        private int _step;

        public NextLevelRun For(UIManager ui, long value)
        {
            _ui = ui;
            _value = value;
            _step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    StoredSettings.SetFloat(LevelManager.LevelNumberKey, LevelManager.Instance.currentLevel + 1f);
                    // Held outside this component: a quit or reload during the wait still pays it.
                    _payout = PendingPayout.For(Runtime.Current);
                    _payout.Hold(_value);
                    StorageService.Backup();
                    Current = WaitForSeconds.For(2f);
                    _step = 1;
                    return true;
                case 1:
                    _payout!.Pay();
                    StorageService.Backup();
                    Current = WaitForSeconds.For(1f);
                    _step = 2;
                    return true;
                case 2:
                    _step = 3;
                    _ui.RestartLevel();
                    return false;
                default:
                    return false;
            }
        }

        protected override void Release()
        {
            _ui = null!;
            _payout = null;
        }
    }

    /// <summary>On the sixth level of a cycle, pays one unit of the cycle's reward.</summary>
    public void ClaimReward()
    {
        if (currentLevelIndex != 5f) return;
        ScoreManager.Instance.ClaimCurrentReward();
    }

    /// <summary>At the end of the shot on the sixth level of a cycle: announces the reward.</summary>
    public void CheckRewardPopUp()
    {
        if (currentLevelIndex != 5f) return;
        if (rewardPopupIcon is not null && currentRewardIcon is not null) rewardPopupIcon.sprite = currentRewardIcon.sprite;
        if (rewardPopUp.IsAlive()) rewardPopUp!.SetActive(true);
        if (currentRewardContainer is not null) currentRewardContainer.sprite = finishPoint;
    }

    /// <summary>The revive for money; ignored when the price cannot be paid.</summary>
    public void Revive()
    {
        long cost = LevelManager.Instance.reviveCost;
        if (!CurrencyManager.Instance.CanPurchase(CurrencyType.InGame, cost)) return;
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Sub, cost);
        Runner.Player? player = LevelManager.Instance.player;
        if (player.IsAlive()) player!.Revive();
    }

    /// <summary>Shares a screenshot of this frame with the share message and link.</summary>
    public void ShareReward() => StartCoroutine(delayShare());

    private IEnumerator delayShare()
    {
        // The frame must be fully drawn before it is read.
        yield return WaitForEndOfFrame.Instance;
        string path = Path.Combine(Application.temporaryCachePath, SharedImageName);
        bool captured = ScreenCapture.CaptureToPng(path);
        string message = ShareMessage;
        // Without a window there is nothing to capture: share the message alone rather than a stale picture.
        ShareSheet.Show(message, message, shareLink, captured ? path : null);
    }
}
