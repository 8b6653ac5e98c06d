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
    // the language the yellow title was written in while the level was built (null: not written)
    private bool? _yellowIn;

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

    /// <summary>Also writes the yellow title and makes the listener while the level is built, and makes room on the bus for it.</summary>
    public override void Prepare()
    {
        base.Prepare();
        _onEvolve ??= EvolveGate;
        EventPool.Reserve(EvolveEvent, 1);
        if (!cardTitle.IsAlive()) return;
        bool arabic = LevelManager.Instance.isArabic;
        // the title is switched off with the gate: it shows the value when it wakes
        cardTitle!.GetComponent<LocalizationParameters>()?.SetParameterValue(CardColorParameter, Yellow(arabic), localize: false);
        _yellowIn = arabic;
    }

    private static string Yellow(bool arabic) => arabic ? "الصفراء" : "YELLOW";

    public void EvolveGate()
    {
        // It never unsubscribes: a gate gone with its segment has nothing left to turn red.
        if (!this.IsAlive()) return;
        isRed = true;
        if (cardImage.IsAlive()) cardImage!.sprite = redCardSprite;
        SetCardColor(LevelManager.Instance.isArabic ? "الحمراء" : "RED");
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
