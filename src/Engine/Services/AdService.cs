using Zandoria.Engine.Core;

namespace Zandoria.Engine.Services;

/// <summary>The notices of one advert format. Every notice comes on the main thread, in a frame after the call that caused it.</summary>
public sealed class AdCallbacks
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorInfo>? LoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    /// <summary>Rewarded videos only: the video was watched to the end.</summary>
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    internal void RaiseLoaded(string id, AdInfo info) => Loaded?.Invoke(id, info);
    internal void RaiseLoadFailed(string id, AdErrorInfo e) => LoadFailed?.Invoke(id, e);
    internal void RaiseDisplayFailed(string id, AdErrorInfo e, AdInfo info) => DisplayFailed?.Invoke(id, e, info);
    internal void RaiseDisplayed(string id, AdInfo info) => Displayed?.Invoke(id, info);
    internal void RaiseClicked(string id, AdInfo info) => Clicked?.Invoke(id, info);
    internal void RaiseHidden(string id, AdInfo info) => Hidden?.Invoke(id, info);
    internal void RaiseRevenuePaid(string id, AdInfo info) => RevenuePaid?.Invoke(id, info);
    internal void RaiseRewardReceived(string id, AdReward r, AdInfo info) => RewardReceived?.Invoke(id, r, info);
}

/// <summary>One ad unit as the service knows it (the mediation debugger lists these).</summary>
public sealed class AdUnit
{
    internal AdUnit(string id, AdFormat format)
    {
        Id = id;
        Format = format;
        Info = new AdInfo(id, format, AdService.NetworkName, "", 0);
        _filled = new AdInfo(id, format, AdService.NetworkName, HouseCreative(format), 0);
    }

    /// <summary>The creative a fill of <paramref name="format"/> serves: the game's house advert of that format.</summary>
    public static string HouseCreative(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "house-interstitial",
        AdFormat.Rewarded => "house-rewarded",
        _ => "house-banner",
    };

    public string Id { get; }
    public AdFormat Format { get; }
    public AdState State { get; internal set; }
    public AdErrorInfo? LastError { get; internal set; }
    public int Loads { get; internal set; }
    public int Fills { get; internal set; }
    public int Shows { get; internal set; }
    /// <summary>Banners: asked to be on screen.</summary>
    public bool Visible { get; internal set; }
    public BannerPosition Position { get; internal set; }
    internal AdInfo Info;
    internal bool revenueSent;
    // What every fill reports: the unit's house advert. Made with the unit: a report made per
    // fill was made in play, where the game loads its next video as the last one closes.
    private readonly AdInfo _filled;

    internal void Filled()
    {
        Info = _filled;
        Fills++;
    }
}

/// <summary>
/// The game's ad mediation service, made for the desktop: house adverts for the game itself, drawn
/// over the game by its own overlay. Nothing leaves the machine. The roles are those a mobile ad SDK
/// offers: an SDK key, an initialisation notice, per format a set of notices, load / ready / show for
/// the interstitial and rewarded formats, a banner created at a screen position and shown or hidden,
/// and a mediation debugger. Every notice is delivered on the main thread in a later frame, never
/// inside the call that caused it. How loads go (fill rate, latency, error, off) is <see cref="Settings"/>.
/// </summary>
public sealed class AdService : EngineSystem
{
    public const string NetworkName = "House";

    /// <summary>The settings a new service starts with (the command line sets them for the run).</summary>
    public static AdSettings DefaultSettings { get; set; } = AdSettings.Default;

    /// <summary>How long the initialisation takes, seconds of real time.</summary>
    public const float InitializeLatency = 0.1f;

    private enum Kind : byte { Initialized, LoadDone, Displayed, Hidden, Clicked, RevenuePaid, Reward, DisplayFailed }

    private struct Notice
    {
        public Kind Kind;
        public AdUnit? Unit;
        public double Due;
        public int Frame;
        public AdErrorInfo? Error;
    }

    // the failures' reports, made once: a failure is reported in play
    private static readonly AdErrorInfo s_notReady = new(AdErrorCode.NotReady, "the advert has not loaded");
    private static readonly AdErrorInfo s_cardOpen = new(AdErrorCode.InternalError, "another advert is on screen");
    private static readonly AdErrorInfo[] s_loadFailed = LoadFailures();

    // by the code's value, whatever the order the codes are declared in
    private static AdErrorInfo[] LoadFailures()
    {
        AdErrorCode[] codes = Enum.GetValues<AdErrorCode>();
        var reports = new AdErrorInfo[codes.Max(static c => (int)c) + 1];
        foreach (AdErrorCode code in codes)
            reports[(int)code] = new AdErrorInfo(code, code == AdErrorCode.AdsOff ? "ads are switched off" : "no advert was available");
        return reports;
    }

    private readonly List<Notice> _pending = new(32);
    private readonly List<Notice> _due = new(32);
    // room for the game's three units, so that the first uses in play do not grow them
    private readonly Dictionary<string, AdUnit> _units = new(4, StringComparer.Ordinal);
    private readonly List<AdUnit> _unitList = new(4);
    private System.Random _fill;
    private AdSettings _settings;
    private bool _initializing;

    public AdCallbacks Interstitial { get; } = new();
    public AdCallbacks Rewarded { get; } = new();
    public AdCallbacks Banner { get; } = new();

    /// <summary>Raised once, a little after <see cref="Initialize"/>.</summary>
    public event Action? Initialized;

    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>How many times <see cref="Initialize"/> was called (it initialises only once).</summary>
    public int InitializeCalls { get; private set; }
    public static readonly AdReward HouseReward = new("reward", 1);

    /// <summary>The reward of a watched video, shown on its card.</summary>
    public AdReward Reward { get; set; } = HouseReward;

    /// <summary>The units in the order they were first used.</summary>
    public IReadOnlyList<AdUnit> Units => _unitList;
    internal AdOverlay Overlay { get; }

    /// <summary>The advert card on screen, or null.</summary>
    public AdCard? Card => Overlay.Card;
    /// <summary>The banner strip on screen, or null.</summary>
    public GameObject? BannerOnScreen => Overlay.BannerObject;
    public MediationDebugger? Debugger => Overlay.Debugger;

    public AdService()
    {
        _settings = DefaultSettings;
        _fill = new System.Random(_settings.Seed);
        Overlay = new AdOverlay(this);
    }

    public static AdService For(Runtime rt) => rt.GetOrAddSystem(static () => new AdService());
    public static AdService Current => For(Runtime.Current);

    public AdSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bool reseed = value.Seed != _settings.Seed;
            _settings = value;
            if (reseed) _fill = new System.Random(value.Seed);
            if (value.Off) Overlay.HideBannerNow();
        }
    }

    private double Now => Runtime.time.realtimeSinceStartup;

    public AdUnit? Find(string adUnitId) => _units.GetValueOrDefault(adUnitId);

    private AdUnit Unit(string adUnitId, AdFormat format)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (_units.TryGetValue(adUnitId, out AdUnit? u)) return u;
        u = new AdUnit(adUnitId, format);
        _units[adUnitId] = u;
        _unitList.Add(u);
        return u;
    }

    /// <summary>
    /// Makes the record of the unit <paramref name="adUnitId"/> (and a full-window unit's card,
    /// hidden) ahead of its first use, so that the first load and show, made in play, build
    /// nothing; it counts as used from now.
    /// </summary>
    public void Prepare(string adUnitId, AdFormat format)
    {
        AdUnit u = Unit(adUnitId, format);
        // a full-window unit's card too: its first show builds nothing
        if (format is AdFormat.Interstitial or AdFormat.Rewarded) Overlay.PrepareCard(u);
    }

    private void Queue(Kind kind, AdUnit? unit, double delay, AdErrorInfo? error = null)
        => _pending.Add(new Notice { Kind = kind, Unit = unit, Due = Now + Math.Max(0, delay), Frame = Runtime.FrameCount, Error = error });

    // ---- initialisation ----

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    /// <summary>Initialises the service; <see cref="Initialized"/> follows in a later frame. Later calls do nothing.</summary>
    public void Initialize()
    {
        InitializeCalls++;
        if (IsInitialized || _initializing) return;
        _initializing = true;
        Overlay.Prepare();
        Queue(Kind.Initialized, null, InitializeLatency);
    }

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnitId) => Load(Unit(adUnitId, AdFormat.Interstitial));
    public void LoadRewardedAd(string adUnitId) => Load(Unit(adUnitId, AdFormat.Rewarded));
    public bool IsInterstitialReady(string adUnitId) => Find(adUnitId) is { State: AdState.Ready, Format: AdFormat.Interstitial };
    public bool IsRewardedAdReady(string adUnitId) => Find(adUnitId) is { State: AdState.Ready, Format: AdFormat.Rewarded };
    public void ShowInterstitial(string adUnitId) => Show(Unit(adUnitId, AdFormat.Interstitial));
    public void ShowRewardedAd(string adUnitId) => Show(Unit(adUnitId, AdFormat.Rewarded));

    private void Load(AdUnit u)
    {
        // one load at a time; a loaded or showing advert stays as it is
        if (u.State is AdState.Loading or AdState.Ready or AdState.Showing) return;
        u.State = AdState.Loading;
        u.Loads++;
        Queue(Kind.LoadDone, u, _settings.LoadLatency);
    }

    private void Show(AdUnit u)
    {
        if (u.State != AdState.Ready)
        {
            Queue(Kind.DisplayFailed, u, 0, s_notReady);
            return;
        }
        if (Overlay.CardOpen)
        {
            Queue(Kind.DisplayFailed, u, 0, s_cardOpen);
            return;
        }
        u.State = AdState.Showing;
        u.Shows++;
        Overlay.OpenCard(u);
        Queue(Kind.Displayed, u, 0);
        Queue(Kind.RevenuePaid, u, 0);
    }

    /// <summary>The card of <paramref name="u"/> was closed by the player.</summary>
    internal void CardClosed(AdUnit u)
    {
        u.State = AdState.Idle;
        Queue(Kind.Hidden, u, 0);
    }

    /// <summary>A rewarded card's countdown ran out: the video was watched.</summary>
    internal void CardCompleted(AdUnit u) => Queue(Kind.Reward, u, 0);

    internal void CardClicked(AdUnit u) => Queue(Kind.Clicked, u, 0);

    // ---- banner ----

    /// <summary>Makes the banner of <paramref name="adUnitId"/> at <paramref name="position"/> and starts loading it; it shows once shown and loaded.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        AdUnit u = Unit(adUnitId, AdFormat.Banner);
        u.Position = position;
        Load(u);
    }

    public void ShowBanner(string adUnitId) => Unit(adUnitId, AdFormat.Banner).Visible = true;
    public void HideBanner(string adUnitId) => Unit(adUnitId, AdFormat.Banner).Visible = false;

    /// <summary>The banner on screen now (loaded and shown), or null.</summary>
    public AdUnit? VisibleBanner
    {
        get
        {
            if (_settings.Off) return null;
            for (int i = 0; i < _unitList.Count; i++)
            {
                AdUnit u = _unitList[i];
                if (u.Format == AdFormat.Banner && u.Visible && u.State == AdState.Ready) return u;
            }
            return null;
        }
    }

    // ---- the mediation debugger ----

    public void ShowMediationDebugger() => Overlay.OpenDebugger();
    public bool MediationDebuggerOpen => Overlay.DebuggerOpen;

    // ---- delivery ----

    protected internal override void AfterUpdate()
    {
        int frame = Runtime.FrameCount;
        double now = Now;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            Notice n = _pending[i];
            if (n.Frame < frame && n.Due <= now)
            {
                _due.Add(n);
                _pending.RemoveAt(i);
                i--;
            }
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { Deliver(_due[i]); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _due.Clear();
        Overlay.Tick(Runtime.time.unscaledDeltaTime);
    }

    private AdCallbacks CallbacksOf(AdUnit u) => u.Format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };

    private void Deliver(in Notice n)
    {
        if (n.Kind == Kind.Initialized)
        {
            _initializing = false;
            IsInitialized = true;
            Initialized?.Invoke();
            return;
        }
        AdUnit u = n.Unit!;
        AdCallbacks c = CallbacksOf(u);
        switch (n.Kind)
        {
            case Kind.LoadDone:
                if (u.State != AdState.Loading) return;
                AdErrorCode? failure = _settings.Off ? AdErrorCode.AdsOff
                    : _fill.NextSingle() < _settings.FillRate ? null : _settings.FailureCode;
                if (failure is AdErrorCode code)
                {
                    u.State = AdState.Failed;
                    u.LastError = s_loadFailed[(int)code];
                    c.RaiseLoadFailed(u.Id, u.LastError);
                    return;
                }
                u.State = AdState.Ready;
                u.Filled();
                u.revenueSent = false;
                c.RaiseLoaded(u.Id, u.Info);
                if (u.Format == AdFormat.Banner && u.Visible) SendBannerRevenue(u);
                return;
            case Kind.Displayed: c.RaiseDisplayed(u.Id, u.Info); return;
            case Kind.Hidden: c.RaiseHidden(u.Id, u.Info); return;
            case Kind.Clicked: c.RaiseClicked(u.Id, u.Info); return;
            case Kind.RevenuePaid: c.RaiseRevenuePaid(u.Id, u.Info); return;
            case Kind.Reward: c.RaiseRewardReceived(u.Id, Reward, u.Info); return;
            case Kind.DisplayFailed:
                u.LastError = n.Error;
                c.RaiseDisplayFailed(u.Id, n.Error!, u.Info);
                return;
        }
    }

    /// <summary>A banner pays once per fill, when it is first on screen.</summary>
    internal void SendBannerRevenue(AdUnit u)
    {
        if (u.revenueSent) return;
        u.revenueSent = true;
        Queue(Kind.RevenuePaid, u, 0);
    }

    protected internal override void Shutdown() => Overlay.Dispose();
}
