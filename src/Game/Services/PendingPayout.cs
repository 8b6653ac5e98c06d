using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;

namespace Zandoria.Game.Services;

/// <summary>
/// Holds a claimed payout from the claim until it is added to the balances. The claim raises the
/// stored level at once and adds the payout two seconds later. The payout is saved as pending in
/// the same commit as the raised level, so however the game ends in between (a quit, a signal, a
/// kill) it is paid: at once on a quit or a scene teardown, at the next start otherwise.
/// </summary>
public sealed class PendingPayout : EngineSystem
{
    public bool IsPending { get; private set; }
    public long Value { get; private set; }

    public static PendingPayout For(Runtime runtime) => runtime.GetOrAddSystem(static () => new PendingPayout());

    public void Hold(long value)
    {
        // A second claim cannot happen (the claim panel hides), but one must never drop the first.
        if (IsPending) Pay();
        Value = Math.Max(0, value);
        IsPending = true;
        SaveStore.Save(CurrencyManager.PendingPayoutKey, Value);
    }

    /// <summary>Adds the held payout to both balances and clears the saved one, as one write; nothing when none is held.</summary>
    public void Pay()
    {
        if (!IsPending) return;
        IsPending = false;
        long value = Value;
        Value = 0;
        using (StoreBatch.Begin())
        {
            CurrencyManager? manager = EngineObject.FindObjectOfType<CurrencyManager>();
            if (manager.IsAlive())
            {
                CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, value);
                CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, value);
            }
            else
            {
                // Nobody listens for the broadcast: write the saved balances directly.
                Currency saved = SaveStore.Load(CurrencyManager.SaveKey, new Currency());
                saved.coins = CurrencyManager.Add(saved.coins, value);
                saved.InGame = CurrencyManager.Add(saved.InGame, value);
                SaveStore.Save(CurrencyManager.SaveKey, saved);
            }
            SaveStore.Delete(CurrencyManager.PendingPayoutKey);
        }
    }

    protected override void OnSceneUnloading() => Pay();

    protected override void Shutdown() => Pay();
}
