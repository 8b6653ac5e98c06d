using System.Globalization;
using Zandoria.Engine.Core;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Services;

/// <summary>What a rewarded video is asked to pay.</summary>
public enum RewardType
{
    addCoins = 0,
    doubleCoins = 1,
    takechance = 2,
}

/// <summary>
/// The ads manager: initialises the ad service once per run, keeps an interstitial and a rewarded
/// video loaded (retrying failed loads after 2, 4, 8, 16, 32, then every 64 s), shows the banner,
/// and pays a watched video as asked: doubled coins at the end of a won level, or a revive. The key
/// and the ad-unit ids are stored settings, with the scene's values as defaults.
/// </summary>
public class MaxManager : ScriptBehaviour
{
    /// <summary>The live instance; later copies brought by a reloaded scene remove themselves.</summary>
    public static MaxManager? ins;

    /// <summary>Stored-settings keys of the key and the ad-unit ids.</summary>
    public const string SdkKeySetting = "ads.sdkKey", BannerSetting = "ads.banner", InterSetting = "ads.interstitial", RewardedSetting = "ads.rewarded";
    public const string RoundsKey = "rounds";

    public string sdkKey = "";
    public string Android_banner = "", Android_Inter = "", Android_rewarded = "";
    public string Android_rewardedInter = "", Android_MRec = "";
    public string IOS_banner = "", IOS_Inter = "", IOS_rewarded = "", IOS_rewardedInter = "", IOS_MRec = "";
    public Button? mediationDebuggerButton;

    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public RewardType rewardType = RewardType.addCoins;

    private AdService? _ads;
    private bool _initializedOnce;

    /// <summary>The live instance, made (and kept across scene loads) when the scene brought none.</summary>
    public static MaxManager Instance
    {
        get
        {
            if (ins.IsAlive()) return ins!;
            var go = new GameObject("MaxManager");
            return go.AddComponent<MaxManager>();
        }
    }

    /// <summary>The ad service of the running game.</summary>
    public AdService Ads => _ads ??= AdService.For(Runtime.Current);

    protected override void Awake()
    {
        if (ins.IsAlive() && ins != this)
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (ins != this) return;
        sdkKey = StoredSettings.GetString(SdkKeySetting, sdkKey);
        Android_banner = StoredSettings.GetString(BannerSetting, Android_banner);
        Android_Inter = StoredSettings.GetString(InterSetting, Android_Inter);
        Android_rewarded = StoredSettings.GetString(RewardedSetting, Android_rewarded);

        if (mediationDebuggerButton is not null) mediationDebuggerButton.onClick.AddListener(Ads.ShowMediationDebugger);
        Ads.Initialized += OnSdkInitialized;
        HookAdCallbacks();
        // the three units' records are made now, in the order the game first uses them
        Ads.Prepare(Android_Inter, AdFormat.Interstitial);
        Ads.Prepare(Android_rewarded, AdFormat.Rewarded);
        Ads.Prepare(Android_banner, AdFormat.Banner);
        Ads.SetSdkKey(sdkKey);
        Ads.Initialize();
    }

    /// <summary>
    /// The advert callbacks, hooked at start rather than when the service is ready: none can come
    /// before the first load, and the handlers are then not made in a frame of play.
    /// </summary>
    private void HookAdCallbacks()
    {
        {
            AdCallbacks c = Ads.Interstitial;
            c.Loaded += OnInterstitialLoadedEvent;
            c.LoadFailed += OnInterstitialFailedEvent;
            c.DisplayFailed += InterstitialFailedToDisplayEvent;
            c.Hidden += OnInterstitialDismissedEvent;
            c.RevenuePaid += OnInterstitialRevenuePaidEvent;
        }
        {
            AdCallbacks c = Ads.Rewarded;
            c.Loaded += OnRewardedAdLoadedEvent;
            c.LoadFailed += OnRewardedAdFailedEvent;
            c.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            c.Displayed += OnRewardedAdDisplayedEvent;
            c.Clicked += OnRewardedAdClickedEvent;
            c.Hidden += OnRewardedAdDismissedEvent;
            c.RewardReceived += OnRewardedAdReceivedRewardEvent;
            c.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        }
        {
            AdCallbacks c = Ads.Banner;
            c.Loaded += OnBannerAdLoadedEvent;
            c.LoadFailed += OnBannerAdLoadFailedEvent;
            c.Clicked += OnBannerAdClickedEvent;
            c.RevenuePaid += OnBannerAdRevenuePaidEvent;
        }
    }

    private void OnSdkInitialized()
    {
        if (_initializedOnce || !this.IsAlive()) return;
        _initializedOnce = true;
        Debug.Log("Ad SDK initialised");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        ToggleBannerVisibility();
    }

    /// <summary>Whether a rewarded video is loaded and can be shown now.</summary>
    public bool IsRewardedAdReady => _initializedOnce && Ads.IsRewardedAdReady(Android_rewarded);

    /// <summary>The delay before the next load after <paramref name="attempt"/> failures in a row: 2^min(6, attempt) s.</summary>
    public static double RetryDelay(int attempt) => Math.Pow(2, Math.Min(6, attempt));

    private static string Plain(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    // ---- interstitial ----

    private void InitializeInterstitialAds()
    {
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        Debug.Log("Inter.Loading...");
        Ads.LoadInterstitial(Android_Inter);
    }

    public void ShowInterstitial()
    {
        if (!_initializedOnce || !Ads.IsInterstitialReady(Android_Inter))
        {
            Debug.Log("Inter.not ready...");
            return;
        }
        Debug.Log("Inter.Showing...");
        Ads.ShowInterstitial(Android_Inter);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        interstitialRetryAttempt++;
        double retryDelay = RetryDelay(interstitialRetryAttempt);
        Debug.Log("Load failed: " + errorInfo.Code + "\nRetrying in " + Plain(retryDelay) + "s...");
        Debug.Log("Interstitial failed to load with error code: " + errorInfo.Code);
        Invoke(nameof(LoadInterstitial), (float)retryDelay);
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Debug.Log("Interstitial failed to display with error code: " + errorInfo.Code);
        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Interstitial revenue paid");

    // ---- rewarded video ----

    private void InitializeRewardedAds()
    {
        LoadRewardedAd();
    }

    private void LoadRewardedAd()
    {
        Debug.Log("rewarded Loading...");
        Ads.LoadRewardedAd(Android_rewarded);
    }

    /// <summary>Shows the loaded video and remembers what it pays; with none loaded only logs, and nothing is paid.</summary>
    public void ShowRewardedAd(RewardType reward)
    {
        if (!IsRewardedAdReady)
        {
            Debug.Log("rewarded Ad not ready...");
            return;
        }
        Debug.Log("rewarded Showing...");
        rewardType = reward;
        Ads.ShowRewardedAd(Android_rewarded);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedRetryAttempt++;
        double retryDelay = RetryDelay(rewardedRetryAttempt);
        Debug.Log("Load failed: " + errorInfo.Code + "\nRetrying in " + Plain(retryDelay) + "s...");
        Debug.Log("Rewarded ad failed to load with error code: " + errorInfo.Code);
        Invoke(nameof(LoadRewardedAd), (float)retryDelay);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Debug.Log("Rewarded ad failed to display with error code: " + errorInfo.Code);
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Rewarded ad displayed");

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Debug.Log("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Debug.Log("Rewarded ad received reward");
        switch (rewardType)
        {
            case RewardType.addCoins:
                Debug.Log("addCoins");
                StoredSettings.SetInt(RoundsKey, StoredSettings.GetInt(RoundsKey, 0) + 10);
                break;
            case RewardType.doubleCoins:
                UIManager.Instance.ClaimVideoBtn();
                break;
            case RewardType.takechance:
                Runner.Player? player = LevelManager.Instance.player;
                if (player.IsAlive()) player!.Revive();
                break;
        }
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Rewarded ad revenue paid");

    // ---- banner ----

    private void InitializeBannerAds()
    {
        Ads.CreateBanner(Android_banner, BannerPosition.BottomCenter);
    }

    /// <summary>Shows the banner (despite the name it only ever shows it).</summary>
    public void ToggleBannerVisibility()
    {
        Ads.ShowBanner(Android_banner);
        Debug.Log("Show Banner");
    }

    public void HideBanner() => Ads.HideBanner(Android_banner);

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Banner ad loaded");
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo) => Debug.Log("Banner ad failed to load with error code: " + errorInfo.Code);
    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Banner ad clicked");
    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => Debug.Log("Banner ad revenue paid");

    protected override void OnDestroy()
    {
        if (ins != this || _ads is null) return;
        _ads.Initialized -= OnSdkInitialized;
    }
}
