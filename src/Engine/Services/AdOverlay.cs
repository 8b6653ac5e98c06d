using System.Globalization;
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Services;

/// <summary>
/// The ad service's face: full-window cards for the interstitial and the rewarded video, the banner
/// strip and the mediation debugger, on one canvas above the game that survives scene loads. The
/// cards are the game's own house adverts. An interstitial can be closed after
/// <see cref="InterstitialCloseAfter"/> s; a rewarded video counts down <see cref="RewardedLength"/> s
/// and pays only when the count ends; closing it early (its button or Escape) pays nothing.
/// </summary>
internal sealed class AdOverlay : IDisposable
{
    public const int SortingOrder = 1100;
    public const float InterstitialCloseAfter = 2f;
    public const float RewardedLength = 5f;
    /// <summary>The banner strip in reference units: low enough to pass under every button of the game.</summary>
    public static readonly Vector2 BannerSize = new(540f, 80f);

    public static readonly Color Backdrop = Color.Hex("#101830");

    private readonly AdService _service;
    private readonly Func<bool> _onBack;
    private Canvas? _canvas;
    private AdCard? _card;
    private GameObject? _banner;
    private AdUnit? _bannerUnit;
    private MediationDebugger? _debugger;
    private bool _backHooked;

    public AdOverlay(AdService service)
    {
        _service = service;
        _onBack = OnBack;
    }

    public bool CardOpen => _card is not null && _card.IsAlive();
    public AdCard? Card => CardOpen ? _card : null;
    public GameObject? BannerObject => _banner.IsAlive() && _banner!.activeSelf ? _banner : null;
    public bool DebuggerOpen => _debugger.IsAlive();
    public MediationDebugger? Debugger => DebuggerOpen ? _debugger : null;
    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : null;

    private Transform Root()
    {
        if (!_canvas.IsAlive())
        {
            _canvas = ServiceUi.MakeCanvas("Adverts", SortingOrder);
            // the banner, the cards and the debugger: a card brought to the top moves within this room
            _canvas.transform.EnsureChildCapacity(8);
        }
        return _canvas!.transform;
    }

    /// <summary>
    /// Puts the back handling of the card or debugger just opened above every other: handlers added
    /// since (a reloaded scene's own) would otherwise take Escape from the card on top of them.
    /// </summary>
    private void TakeBack()
    {
        InputSystem input = InputSystem.For(_service.Runtime);
        input.RemoveBackHandler(_onBack);
        input.AddBackHandler(_onBack);
        _backHooked = true;
    }

    // ---- cards ----

    // A card is built once for its unit and kept hidden between shows: building one made a canvas
    // of objects and texts (about 23 KB) in the frame of every video asked for. A card built in
    // another language or direction is built again.
    private readonly List<AdCard> _kept = new(2);

    public void OpenCard(AdUnit unit)
    {
        AdCard card = KeptCard(unit) ?? Keep(AdCard.Build(Root(), unit, this));
        card.Restart();
        card.gameObject.SetActive(true);
        card.transform.SetAsLastSibling();
        _card = card;
        TakeBack();
    }

    /// <summary>Builds the card of a full-window unit, hidden, ahead of its first show.</summary>
    public void PrepareCard(AdUnit unit)
    {
        if (KeptCard(unit) is not null) return;
        Keep(AdCard.Build(Root(), unit, this)).gameObject.SetActive(false);
    }

    private AdCard Keep(AdCard card)
    {
        _kept.Add(card);
        return card;
    }

    private AdCard? KeptCard(AdUnit unit)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            AdCard c = _kept[i];
            if (!c.IsAlive()) { _kept.RemoveAt(i); continue; }
            if (!ReferenceEquals(c.unit, unit)) continue;
            if (c.Current) return c;
            _kept.RemoveAt(i);
            EngineObject.Destroy(c.gameObject);
        }
        return null;
    }

    internal void CloseCard(AdCard card)
    {
        if (!ReferenceEquals(card, _card)) return;
        _card = null;
        card.gameObject.SetActive(false);
        _service.CardClosed(card.unit);
    }

    internal void Completed(AdCard card) => _service.CardCompleted(card.unit);
    internal void Clicked(AdUnit unit) => _service.CardClicked(unit);

    public void Tick(float dt)
    {
        if (CardOpen) _card!.Tick(dt);
        SyncBanner();
        if (DebuggerOpen) _debugger!.Refresh();
    }

    private bool OnBack()
    {
        if (DebuggerOpen)
        {
            CloseDebugger();
            return true;
        }
        if (!CardOpen) return false;
        // a card takes the back key even while it cannot close yet: the game under it must not react
        _card!.TryClose();
        return true;
    }

    // ---- banner ----

    private void SyncBanner()
    {
        AdUnit? want = _service.VisibleBanner;
        if (want is null)
        {
            if (_banner.IsAlive() && _banner!.activeSelf) _banner.SetActive(false);
            return;
        }
        if (!_banner.IsAlive()) BuildBanner();
        if (!ReferenceEquals(want, _bannerUnit)) PlaceBanner(want);
        if (!_banner!.activeSelf) _banner.SetActive(true);
        _service.SendBannerRevenue(want);
    }

    public void HideBannerNow()
    {
        if (_banner.IsAlive()) _banner!.SetActive(false);
    }

    /// <summary>
    /// Makes the banner strip, hidden, when the service starts: building it on the banner's first
    /// load would build a canvas of objects in a frame of play.
    /// </summary>
    public void Prepare()
    {
        if (!_banner.IsAlive()) BuildBanner();
    }

    /// <summary>Puts the strip at <paramref name="unit"/>'s edge; a click on it is that unit's.</summary>
    private void PlaceBanner(AdUnit unit)
    {
        bool top = unit.Position == BannerPosition.TopCenter;
        UiElements.RectOf(_banner!).At(new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero, BannerSize);
        _bannerUnit = unit;
    }

    private void BuildBanner()
    {
        Transform root = Root();
        Image strip = ServiceUi.Box(root, "Banner", Sprites.RoundedRect, Color.Hex("#1B2340").WithAlpha(0.92f));
        strip.raycastTarget = true;
        strip.rectTransform.At(new Vector2(0.5f, 0f), Vector2.Zero, BannerSize);
        Button b = strip.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => { if (_bannerUnit is not null) Clicked(_bannerUnit); });
        Image logo = ServiceUi.Box(strip.transform, "Logo", Sprites.Ball, Color.white, sliced: false);
        bool rtl = LocalizationManager.IsRightToLeft;
        logo.rectTransform.At(new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -44f : 44f, 0f), new Vector2(60f, 60f));
        Text text = ServiceUi.Label(strip.transform, "Text", ServiceUi.Term("ads.banner", "NEW LEVELS EVERY DAY"), 28, Color.white);
        text.resizeTextMinSize = 16;
        text.rectTransform.Stretch(rtl ? 90 : 110, 6, rtl ? 110 : 90, 6);
        Text tag = ServiceUi.Label(strip.transform, "Tag", ServiceUi.Term("ads.tag", "AD"), 20, Sprites.CoinGold);
        tag.rectTransform.At(new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 36f : -36f, 0f), new Vector2(56f, 40f));
        _banner = strip.gameObject;
        _banner.SetActive(false);
        _bannerUnit = null;
    }

    // ---- debugger ----

    public void OpenDebugger()
    {
        if (DebuggerOpen) return;
        _debugger = MediationDebugger.Build(Root(), _service, this);
        TakeBack();
    }

    internal void CloseDebugger()
    {
        if (!DebuggerOpen) return;
        GameObject go = _debugger!.gameObject;
        _debugger = null;
        go.SetActive(false);
        EngineObject.Destroy(go);
    }

    public void Dispose()
    {
        if (_backHooked) _service.Runtime.GetSystem<InputSystem>()?.RemoveBackHandler(_onBack);
        _backHooked = false;
        _card = null;
        _kept.Clear();
        _debugger = null;
        _banner = null;
        _canvas = null;
    }
}

/// <summary>One advert on screen: a full-window house card with its countdown and close button.</summary>
public sealed class AdCard : Behaviour
{
    internal AdUnit unit = null!;
    private AdOverlay _overlay = null!;
    // the language and direction the card's texts were built in
    private string _language = "";
    private bool _rtl;
    private float _length;
    private int _shownSecond = -1;
    // one text per second, laid out when the card is made: a tick only switches which one shows
    private Text[] _numbers = [], _lines = [];

    public float elapsed { get; private set; }
    public bool rewarded { get; private set; }
    /// <summary>A rewarded card: the countdown ran out and the reward was sent.</summary>
    public bool completed { get; private set; }
    public bool closable => !rewarded ? elapsed >= AdOverlay.InterstitialCloseAfter : true;
    public Button closeButton { get; private set; } = null!;
    /// <summary>The seconds left, as shown.</summary>
    public Text countdown { get; private set; } = null!;
    /// <summary>The line under the bar: the wait left, then (rewarded) that the reward is earned.</summary>
    public Text caption { get; private set; } = null!;
    public Image progress { get; private set; } = null!;
    public AdUnit Unit => unit;

    internal static AdCard Build(Transform parent, AdUnit unit, AdOverlay overlay)
    {
        bool rtl = LocalizationManager.IsRightToLeft;
        RectTransform root = UiElements.Create(unit.Format == AdFormat.Rewarded ? "Rewarded advert" : "Interstitial advert", parent);
        root.Stretch();
        AdCard card = root.gameObject.AddComponent<AdCard>();
        card.unit = unit;
        card._overlay = overlay;
        card._language = LocalizationManager.CurrentLanguage;
        card._rtl = rtl;
        card.rewarded = unit.Format == AdFormat.Rewarded;
        card._length = card.rewarded ? AdOverlay.RewardedLength : AdOverlay.InterstitialCloseAfter;

        Image back = ServiceUi.Box(root.transform, "Backdrop", null, AdOverlay.Backdrop, sliced: false);
        back.rectTransform.Stretch();
        back.raycastTarget = true;
        // the card itself is the advert: a tap on it counts as a click
        Button click = back.gameObject.AddComponent<Button>();
        click.onClick.AddListener(() => overlay.Clicked(unit));

        Transform t = root.transform;
        Text tag = ServiceUi.Label(t, "Tag", ServiceUi.Term("ads.tag", "AD"), 34, Sprites.CoinGold);
        tag.rectTransform.At(new Vector2(rtl ? 1f : 0f, 1f), new Vector2(rtl ? -90f : 90f, -90f), new Vector2(120f, 60f));

        Image glow = ServiceUi.Box(t, "Glow", Sprites.DotFilled, Sprites.Secondary.WithAlpha(0.35f), sliced: false);
        glow.rectTransform.At(ServiceUi.Middle, new Vector2(0f, 420f), new Vector2(620f, 620f));
        Image ball = ServiceUi.Box(t, "Picture", Sprites.Ball, Color.white, sliced: false);
        ball.rectTransform.At(ServiceUi.Middle, new Vector2(0f, 420f), new Vector2(400f, 400f));
        Image trophy = ServiceUi.Box(t, "Trophy", Sprites.Trophy, Color.white, sliced: false);
        trophy.rectTransform.At(ServiceUi.Middle, new Vector2(rtl ? -230f : 230f, 250f), new Vector2(200f, 200f));

        Text title = ServiceUi.Label(t, "Title", ServiceUi.Term("ads.house.title", "ZANDORIA"), 120, Color.white);
        title.rectTransform.At(ServiceUi.Middle, new Vector2(0f, 60f), new Vector2(960f, 160f));
        Text text = ServiceUi.Label(t, "Message", ServiceUi.Term("ads.house.text", "RUN, DRIBBLE AND SCORE: A NEW PITCH EVERY LEVEL"), 52, Color.white.WithAlpha(0.85f));
        text.rectTransform.At(ServiceUi.Middle, new Vector2(0f, -110f), new Vector2(900f, 160f));

        Image ring = ServiceUi.Box(t, "Countdown Ring", Sprites.DotFilled, Sprites.Primary, sliced: false);
        ring.rectTransform.At(ServiceUi.Middle, new Vector2(0f, -360f), new Vector2(220f, 220f));

        Image barBack = ServiceUi.Box(t, "Progress", Sprites.RoundedRect, Color.white.WithAlpha(0.2f));
        barBack.rectTransform.At(ServiceUi.Middle, new Vector2(0f, -540f), new Vector2(800f, 36f));
        Image fill = ServiceUi.Box(barBack.transform, "Fill", Sprites.RoundedRect, Sprites.Primary);
        fill.rectTransform.Stretch(4, 4, 4, 4);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = rtl ? FillOrigin.Right : FillOrigin.Left;
        fill.fillAmount = 0f;
        card.progress = fill;


        card.closeButton = ServiceUi.TextButton(t, "Close Button", Sprites.ButtonSecondary, ServiceUi.Term("ads.close", "CLOSE"), 40, out Text closeLabel);
        card.closeButton.rectTransform.At(new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 150f : -150f, -90f), new Vector2(240f, 110f));
        card.closeButton.onClick.AddListener(card.TryClose);

        int seconds = (int)MathF.Ceiling(card._length);
        string pattern = card.rewarded ? ServiceUi.Term("ads.rewardIn", "REWARD IN {[seconds]} S") : ServiceUi.Term("ads.closeIn", "CLOSE IN {[seconds]}");
        string done = card.rewarded ? ServiceUi.Term("ads.rewardEarned", "REWARD EARNED!") : "";
        card._numbers = new Text[seconds + 1];
        card._lines = new Text[seconds + 1];
        for (int i = 0; i <= seconds; i++)
        {
            string digits = i.ToString(CultureInfo.InvariantCulture);
            Text number = ServiceUi.Label(ring.transform, "Seconds " + digits, digits, 110, Color.white);
            number.rectTransform.Stretch();
            string line = i == 0 ? done : pattern.Replace("{[seconds]}", digits, StringComparison.Ordinal);
            Text caption = ServiceUi.Label(t, "Caption " + digits, line, 46, Color.white);
            caption.rectTransform.At(ServiceUi.Middle, new Vector2(0f, -630f), new Vector2(900f, 80f));
            _ = number.preferredHeight + caption.preferredHeight;
            number.gameObject.SetActive(false);
            caption.gameObject.SetActive(false);
            card._numbers[i] = number;
            card._lines[i] = caption;
        }
        // every text laid out now: a card built ahead and hidden shows without making a buffer
        _ = tag.preferredHeight + title.preferredHeight + text.preferredHeight + closeLabel.preferredHeight;
        card.countdown = card._numbers[seconds];
        card.caption = card._lines[seconds];
        card.Tick(0f);
        return card;
    }

    /// <summary>Whether the card's texts are in the language and direction the interface has now.</summary>
    internal bool Current => _language == LocalizationManager.CurrentLanguage && _rtl == LocalizationManager.IsRightToLeft;

    /// <summary>Back to the start of its countdown, for another show.</summary>
    internal void Restart()
    {
        elapsed = 0f;
        completed = false;
        _shownSecond = -1;
        Tick(0f);
    }

    internal void Tick(float dt)
    {
        if (!completed) elapsed += dt;
        float left = MathF.Max(0f, _length - elapsed);
        progress.fillAmount = Math.Clamp(elapsed / _length, 0f, 1f);
        int second = (int)MathF.Ceiling(left);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            int i = Math.Min(second, _numbers.Length - 1);
            countdown.gameObject.SetActive(false);
            caption.gameObject.SetActive(false);
            countdown = _numbers[i];
            caption = _lines[i];
            countdown.gameObject.SetActive(true);
            caption.gameObject.SetActive(true);
        }
        bool canClose = closable;
        if (closeButton.interactable != canClose) closeButton.interactable = canClose;
        if (rewarded && !completed && left <= 0f)
        {
            completed = true;
            _overlay.Completed(this);
        }
    }

    /// <summary>Closes the card when it may be closed: a rewarded one at any time (early pays nothing), an interstitial after its wait.</summary>
    public void TryClose()
    {
        if (!closable || !this.IsAlive()) return;
        _overlay.CloseCard(this);
    }
}
