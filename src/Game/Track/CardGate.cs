using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Framework;
using Zandoria.Game.Level;
using UiSprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Track;

/// <summary>
/// A card gate: yellow until the first card gate of the level is bought, which shows the yellow
/// card on the screens and turns every card gate red; buying a red one shows the red card and
/// loses the run.
/// </summary>
public class CardGate : Gate
{
    public const string EvolveEvent = "EvolveGate";
    public const string CardColorParameter = "cardColor";

    public Sprite? redCardSprite;
    public UiSprite? redCardIcon;
    public GameObject? cardTitle;
    public SpriteRenderer? cardImage;
    public bool isRed;

    private Action? _onEvolve;
    // the language the titles were written in while the level was built (null: not written)
    private bool? _yellowIn;
    private string? _redTitle;

    protected override void Awake()
    {
        base.Awake();
        EventPool.OptIn(EvolveEvent, _onEvolve ??= EvolveGate);
    }

    protected override void Start()
    {
        base.Start();
        bool arabic = LevelManager.Instance.isArabic;
        if (_yellowIn != arabic) SetCardColor(Yellow(arabic));
    }

    /// <summary>
    /// Also writes the yellow title and the red one to come, and makes the listener while the
    /// level is built, and makes room on the bus for it.
    /// </summary>
    public override void Prepare()
    {
        _onEvolve ??= EvolveGate;
        EventPool.Reserve(EvolveEvent, 1);
        if (cardTitle.IsAlive())
        {
            bool arabic = LevelManager.Instance.isArabic;
            LocalizationParameters? parameters = cardTitle!.GetComponent<LocalizationParameters>();
            Localize? title = cardTitle.GetComponent<Localize>();
            ITextTarget? text = cardTitle.GetComponent<ITextTarget>();
            if (parameters is not null && title is not null && text is not null)
            {
                // the first card gate bought turns them all red in play: their red title is built now
                parameters.SetParameterValue(CardColorParameter, Red(arabic), localize: false);
                title.OnLocalize();
                _redTitle = text.text;
            }
            // the title is switched off with the gate: it shows the value when it wakes
            parameters?.SetParameterValue(CardColorParameter, Yellow(arabic), localize: false);
            _yellowIn = arabic;
        }
        // writes the titles, yellow
        base.Prepare();
    }

    private static string Yellow(bool arabic) => arabic ? "الصفراء" : "YELLOW";
    private static string Red(bool arabic) => arabic ? "الحمراء" : "RED";

    public void EvolveGate()
    {
        // It never unsubscribes: a gate gone with its segment has nothing left to turn red.
        if (!this.IsAlive()) return;
        isRed = true;
        if (cardImage.IsAlive()) cardImage!.sprite = redCardSprite;
        bool arabic = LevelManager.Instance.isArabic;
        // shown first, the red title built with the level is what its localisation finds and keeps
        if (_redTitle is not null && _yellowIn == arabic && cardTitle.IsAlive() && cardTitle!.GetComponent<ITextTarget>() is { } text)
            text.text = _redTitle;
        SetCardColor(Red(arabic));
    }

    private void SetCardColor(string value)
    {
        if (!cardTitle.IsAlive()) return;
        LocalizationParameters? parameters = cardTitle!.GetComponent<LocalizationParameters>();
        parameters?.SetParameterValue(CardColorParameter, value);
    }

    public override void GateActivate()
    {
        UIManager ui = UIManager.Instance;
        if (isRed)
        {
            if (ui.yellowCard.IsAlive()) ui.yellowCard!.sprite = redCardIcon;
            LevelManager.Instance.player?.Lose();
            return;
        }
        if (ui.yellowCard.IsAlive()) ui.yellowCard!.gameObject.SetActive(true);
        EventPool.Trigger(EvolveEvent);
    }
}
