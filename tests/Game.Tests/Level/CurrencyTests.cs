/*
 * Checks the currency manager's ordinary rules: how a broadcast changes a balance, when a price is
 * covered, what is saved, and how the on-screen counter follows. Tests build a manager inside a
 * GameFixture, send CurrencyEvent broadcasts and read the manager's Currency directly. Each
 * installs its own settings store or opens a save folder before the manager exists, since balances
 * left by another test would otherwise be loaded.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Level;

public class CurrencyTests
{
    /// <summary>
    /// The component is created inside Build and carried out through the captured variable, so the
    /// null placeholder relies on Build running the callback before it returns.
    /// </summary>
    private static CurrencyManager Manager(GameFixture f)
    {
        CurrencyManager m = null!;
        f.Rt.Build(() => m = new GameObject("Currency").AddComponent<CurrencyManager>());
        return m;
    }

    /// <summary>
    /// A subtraction larger than the balance stops at zero: 10 - 25 gives 0. Set replaces the
    /// balance, so 30 becomes 100 in game. The type 3 row is read through the InGame arm below and
    /// expects 30 to stay 30.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.InGame, CurrencyMethods.Sub, 15, 15, 0)]
    [InlineData(CurrencyType.InGame, CurrencyMethods.Sub, 10, 25, 0)]
    [InlineData(CurrencyType.InGame, CurrencyMethods.Sub, 30, 25, 5)]
    [InlineData(CurrencyType.InGame, CurrencyMethods.Add, 30, 25, 55)]
    [InlineData(CurrencyType.InGame, CurrencyMethods.Set, 30, 100, 100)]
    [InlineData(CurrencyType.Coins, CurrencyMethods.Set, 30, 100, 30)]
    [InlineData(CurrencyType.Coins, CurrencyMethods.Sub, 3, 4, 0)]
    [InlineData(CurrencyType.Gems, CurrencyMethods.Set, 30, 100, 30)]
    [InlineData(CurrencyType.Gems, CurrencyMethods.Add, 30, 1, 31)]
    [InlineData((CurrencyType)3, CurrencyMethods.Add, 30, 1, 30)]
    public void Broadcasts_change_one_balance_never_below_zero_and_always_save(CurrencyType type, CurrencyMethods method, long before, long amount, long after)
    {
        StoredSettings.Store = new MemoryStore();
        using var f = new GameFixture();
        CurrencyManager m = Manager(f);
        m.Currency.coins = m.Currency.gems = m.Currency.InGame = before;
        CurrencyEvent.Trigger(type, method, amount);
        long now = type switch { CurrencyType.Coins => m.Currency.coins, CurrencyType.Gems => m.Currency.gems, _ => m.Currency.InGame };
        Assert.Equal(after, now);
        Assert.True(SaveStore.KeyExists(CurrencyManager.SaveKey));
        // The var pattern matches any value and only names the loaded record, so the conditional
        // can pick the balance to compare. The unknown type is checked too: its broadcast must
        // still leave a saved record.
        Assert.Equal(now, SaveStore.Load(CurrencyManager.SaveKey, new Currency()) is var c && type == CurrencyType.Coins ? c.coins : type == CurrencyType.Gems ? c.gems : c.InGame);
    }

    /// <summary>
    /// A price equal to the balance is affordable, so 10 covers 10 and 0 covers 0. An undefined
    /// type is refused even though all three balances hold 100.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.InGame, 10, 10, true)]
    [InlineData(CurrencyType.InGame, 9, 10, false)]
    [InlineData(CurrencyType.Coins, 0, 0, true)]
    [InlineData((CurrencyType)3, 100, 1, false)]
    public void Can_purchase_when_the_balance_covers_the_price(CurrencyType type, long balance, long price, bool can)
    {
        StoredSettings.Store = new MemoryStore();
        using var f = new GameFixture();
        CurrencyManager m = Manager(f);
        m.Currency.InGame = m.Currency.coins = m.Currency.gems = balance;
        Assert.Equal(can, m.CanPurchase(type, price));
    }

    [Fact]
    public void The_balances_survive_a_restart_in_a_real_save_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-currency-" + Guid.NewGuid().ToString("N"));
        try
        {
            StorageService.Open(dir);
            using (var f = new GameFixture())
            {
                CurrencyManager m = Manager(f);
                Assert.Equal(0, m.Currency.InGame);
                CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 15);
                CurrencyEvent.Trigger(CurrencyType.Coins, CurrencyMethods.Add, 15);
                CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Sub, 15);
            }
            StorageService.Close();
            // An empty store between the two runs means the 15 coins seen later can only have come
            // from the file. The in-game balance ends at 15 - 15 = 0, which a fresh start would
            // also show, so the coins carry the proof.
            StoredSettings.Store = new MemoryStore();

            StorageService.Open(dir);
            using (var f = new GameFixture())
            {
                CurrencyManager m = Manager(f);
                Assert.Equal(0, m.Currency.InGame);
                Assert.Equal(15, m.Currency.coins);
            }
        }
        finally
        {
            // Closing comes first so that the database file is released before its folder is
            // deleted.
            StorageService.Close();
            StoredSettings.Store = new MemoryStore();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_manager_brought_by_a_reloaded_scene_does_not_apply_a_broadcast_twice()
    {
        StoredSettings.Store = new MemoryStore();
        using var f = new GameFixture();
        f.Rt.Scenes.Register("S", 0, () => new GameObject("Currency").AddComponent<CurrencyManager>());
        f.Rt.LoadSceneNow("S");
        CurrencyManager first = CurrencyManager.Instance;
        f.Rt.LoadSceneNow("S");
        // Sent before any frame has run since the second load, so a duplicate manager must already
        // be deaf to it: the balance has to be 5, not 10. The count of managers is checked only
        // after a frame.
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 5);
        Assert.Same(first, CurrencyManager.Instance);
        Assert.Equal(5, first.Currency.InGame);
        f.Frames(1);
        Assert.Single(EngineObject.FindObjectsOfType<CurrencyManager>());
    }

    [Fact]
    public void Show_currency_prints_the_balance_by_the_next_frame()
    {
        StoredSettings.Store = new MemoryStore();
        using var f = new GameFixture();
        Text text = null!;
        f.Rt.Build(() =>
        {
            new GameObject("Currency").AddComponent<CurrencyManager>();
            text = UiElements.Create<Text>("Balance", null);
            text.gameObject.AddComponent<ShowCurrency>().currencyType = CurrencyType.InGame;
        });
        // The counter gets its text during a frame, so one is run before each check. The first
        // shows that the balance appears without any broadcast, the second that 1250 is printed
        // without a group separator.
        f.Frames(1);
        Assert.Equal("0", text.text);
        CurrencyEvent.Trigger(CurrencyType.InGame, CurrencyMethods.Add, 1250);
        f.Frames(1);
        Assert.Equal("1250", text.text);
    }
}
