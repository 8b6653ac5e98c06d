using System.Text.Json.Serialization;
using Zandoria.Engine.Platform;

namespace Zandoria.Game.Level;

/// <summary>The saved balances. A saved record lacking one of them is a damaged one.</summary>
public class Currency
{
    [JsonRequired] public long coins;
    [JsonRequired] public long gems;
    [JsonRequired] public long InGame;
}

public enum CurrencyType
{
    Coins = 0,
    Gems = 1,
    InGame = 2,
}

public enum CurrencyMethods
{
    Add = 0,
    Sub = 1,
    Set = 2,
}

/// <summary>A change of one balance, broadcast to the currency manager.</summary>
public struct CurrencyEvent
{
    public CurrencyMethods currencyMethod;
    public CurrencyType currencyType;
    public long currency;

    public static CurrencyEvent e;

    /// <summary>Broadcasts the change; the balance is applied and saved when this returns.</summary>
    public static void Trigger(CurrencyType currencyType, CurrencyMethods currencyMethod, long currency)
    {
        e.currencyType = currencyType;
        e.currencyMethod = currencyMethod;
        e.currency = currency;
        EventBroadcaster.Trigger(e);
    }
}
