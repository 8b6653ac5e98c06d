using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;

namespace Zandoria.Game.Level;

/// <summary>
/// Keeps the player's balances for the whole run and saves them after every change. Balances
/// change only through <see cref="CurrencyEvent"/> broadcasts.
/// </summary>
public class CurrencyManager : PersistentSingleton<CurrencyManager>
{
    public const string SaveKey = "Currency";

    /// <summary>
    /// A claimed payout not yet added to the balances, saved with the level it raised: a game that
    /// ends inside the claim's wait pays it at the next start.
    /// </summary>
    public const string PendingPayoutKey = "PendingPayout";

    public Currency currency = new();

    public Currency Currency
    {
        get => currency;
        private set => currency = value;
    }

    // Buttons of the scene editor for the debug operations; the game never reads them.
    public bool MaxCurrencyButton;
    public bool ResetCurrencyButton;
    public bool SaveCurrencyButton;
    public bool LoadCurrencyButton;
    public bool DeleteCurrencyButton;

    private Action<CurrencyEvent>? _onEvent;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;
    private bool _listening;

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        Load();
    }

    protected override void OnEnable()
    {
        // A copy brought by a reloaded scene is on its way out and must not apply events twice.
        if (!IsPrimary || _listening) return;
        _onEvent ??= OnCurrencyEvent;
        _onSceneLoaded ??= OnSceneLoaded;
        EventBroadcaster.StartListening(_onEvent);
        SceneManager.sceneLoaded += _onSceneLoaded;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        EventBroadcaster.StopListening(_onEvent!);
        if (Runtime.HasCurrent) SceneManager.sceneLoaded -= _onSceneLoaded;
        _listening = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }

    /// <summary>Applies one broadcast change, then saves whatever the case.</summary>
    public void OnCurrencyEvent(CurrencyEvent e)
    {
        switch (e.currencyType)
        {
            case CurrencyType.InGame:
                if (e.currencyMethod == CurrencyMethods.Add) currency.InGame = Add(currency.InGame, e.currency);
                else if (e.currencyMethod == CurrencyMethods.Sub) currency.InGame = Subtract(currency.InGame, e.currency);
                else if (e.currencyMethod == CurrencyMethods.Set) currency.InGame = Math.Max(0, e.currency);
                break;
            case CurrencyType.Gems:
                if (e.currencyMethod == CurrencyMethods.Add) currency.gems = Add(currency.gems, e.currency);
                else if (e.currencyMethod == CurrencyMethods.Sub) currency.gems = Subtract(currency.gems, e.currency);
                break;
            case CurrencyType.Coins:
                if (e.currencyMethod == CurrencyMethods.Add) currency.coins = Add(currency.coins, e.currency);
                else if (e.currencyMethod == CurrencyMethods.Sub) currency.coins = Subtract(currency.coins, e.currency);
                break;
        }
        Save();
    }

    /// <summary>An addition stops at the largest balance instead of wrapping to a negative one.</summary>
    public static long Add(long balance, long amount)
    {
        if (amount < 0) return Subtract(balance, amount == long.MinValue ? long.MaxValue : -amount);
        return balance > long.MaxValue - amount ? long.MaxValue : balance + amount;
    }

    /// <summary>A subtraction never leaves a negative balance (nor wraps when the amount is negative).</summary>
    public static long Subtract(long balance, long amount)
    {
        if (amount < 0) return Add(balance, amount == long.MinValue ? long.MaxValue : -amount);
        return balance - amount <= 0 ? 0 : balance - amount;
    }

    public bool CanPurchase(CurrencyType currencyType, long value)
    {
        switch (currencyType)
        {
            case CurrencyType.Coins: return currency.coins - value >= 0;
            case CurrencyType.Gems: return currency.gems - value >= 0;
            case CurrencyType.InGame: return currency.InGame - value >= 0;
            default: return false;
        }
    }

    public void Max()
    {
        currency.InGame = 9999999;
        currency.coins = 9999999;
        currency.gems = 99999;
    }

    public void Restart()
    {
        currency.InGame = 0;
        currency.coins = 0;
        currency.gems = 0;
    }

    public void Save() => SaveStore.Save(SaveKey, currency);

    /// <summary>A record that holds a negative balance was not written by the game.</summary>
    private static bool IsSound(Currency c) => c.coins >= 0 && c.gems >= 0 && c.InGame >= 0;

    /// <summary>Reads the saved balances, then pays a payout claimed before the game last ended.</summary>
    public void Load()
    {
        currency = SaveStore.Load(SaveKey, currency, IsSound);
        PayPendingPayout();
    }

    private void PayPendingPayout()
    {
        if (!SaveStore.KeyExists(PendingPayoutKey)) return;
        long value = SaveStore.Load(PendingPayoutKey, -1L, static v => v >= 0);
        // The payout, its balances and the removal of the record land together.
        using (StoreBatch.Begin())
        {
            if (value > 0)
            {
                currency.coins = Add(currency.coins, value);
                currency.InGame = Add(currency.InGame, value);
                Save();
                Debug.Log($"Paid the {value} coins claimed before the game last ended.");
            }
            SaveStore.Delete(PendingPayoutKey);
        }
    }

    /// <summary>Deletes all progress: every stored setting and every saved object.</summary>
    public void Delete()
    {
        StoredSettings.DeleteAll();
        SaveStore.DeleteAll();
    }
}
