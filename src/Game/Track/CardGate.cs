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

    protected override void Awake()
    {
        base.Awake();
        EventPool.OptIn(EvolveEvent, EvolveGate);
    }

    protected override void Start()
    {
        base.Start();
        SetCardColor(LevelManager.Instance.isArabic ? "الصفراء" : "YELLOW");
    }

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
