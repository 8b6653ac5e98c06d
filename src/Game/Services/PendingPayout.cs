using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;

namespace Zandoria.Game.Services;

/// <summary>
/// Holds a claimed payout from the claim until it is added to the balances. The claim raises the
/// stored level at once and adds the payout two seconds later; a payout still held when the scene
/// is torn down or the game shuts down is added then, so leaving early never loses it.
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
        Value = value;
        IsPending = true;
    }

    /// <summary>Adds the held payout to both balances; nothing when none is held.</summary>
    public void Pay()
    {
        if (!IsPending) return;
        IsPending = false;
        long value = Value;
        Value = 0;
        CurrencyManager? manager = EngineObject.FindObjectOfType<CurrencyManager>();
        if (manager.IsAlive())
        {
            CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, value);
            CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, value);
            return;
        }
        // Nobody listens for the broadcast: write the saved balances directly.
        Currency saved = SaveStore.Load(CurrencyManager.SaveKey, new Currency());
        saved.coins += value;
        saved.InGame += value;
        SaveStore.Save(CurrencyManager.SaveKey, saved);
    }

    protected override void OnSceneUnloading() => Pay();

    protected override void Shutdown() => Pay();
}
