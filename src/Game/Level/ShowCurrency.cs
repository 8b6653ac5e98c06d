using Zandoria.Engine.Core;
using Zandoria.Engine.UI;

namespace Zandoria.Game.Level;

/// <summary>Prints one balance on the text of its own object every frame.</summary>
public class ShowCurrency : ScriptBehaviour
{
    public CurrencyType currencyType;
    public Text? currencyText;

    private long _shown;
    private bool _hasShown;

    protected override void Start() => currencyText = GetComponent<Text>();

    protected override void Update()
    {
        if (currencyText is null) return;
        Currency c = CurrencyManager.Instance.Currency;
        long value = currencyType == CurrencyType.Gems ? c.gems : currencyType == CurrencyType.Coins ? c.coins : c.InGame;
        if (_hasShown && value == _shown) return;
        _shown = value;
        _hasShown = true;
        // the digits go into the text's own buffer: a pickup frame builds no string
        currencyText.SetNumber(value);
    }
}
