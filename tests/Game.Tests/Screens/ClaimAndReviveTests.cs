/*
 * Plays the win and lose panels through ScreensFixture and checks balances, the stored level and
 * the timing. A claim raises the stored level first, then pays, then reloads the scene, and the
 * tests step to just before and just after each of these moments. A reload destroys the old
 * objects, so a test keeps the old UIManager to see it die, while the fixture's UI and Level then
 * give the new scene's.
 */
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;
using Zandoria.Game.Services;

namespace Zandoria.Game.Tests.Screens;

public class ClaimAndReviveTests
{
    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 50)]
    public void A_claim_raises_the_level_at_once_pays_after_two_seconds_and_reloads_a_second_later(bool video, long paid)
    {
        using var f = new ScreensFixture(level: 3);
        // The two balances start at different amounts, so a payout that went to the wrong one
        // would show.
        f.Give(CurrencyType.Coins, 100);
        f.Give(CurrencyType.InGame, 7);
        f.Win(coins: 25);
        Assert.Equal("25", f.UI.coinClaimBtn!.text);
        Assert.Equal("50", f.UI.coinVideoBtn!.text);
        UIManager before = f.UI;

        // The video claim is called directly instead of through a button, and pays double: 50 for
        // 25 coins won.
        if (video) f.UI.ClaimVideoBtn();
        else f.Click(f.UI.claimPanel!.transform.Find("Claim Button")!);

        Assert.False(f.UI.claimPanel!.activeSelf);
        Assert.Equal(4f, StoredSettings.GetFloat(LevelManager.LevelNumberKey));
        // The checks fall at 1.9 and 2.1 s around the payout, then at 2.9 and 3.1 s around the
        // reload.
        f.Seconds(1.9f);
        Assert.Equal(100, f.Balance.coins);
        Assert.Equal(7, f.Balance.InGame);
        f.Seconds(0.2f);
        // The same sum goes to both balances: a plain claim makes 100 and 7 into 125 and 32, a
        // video claim into 150 and 57.
        Assert.Equal(100 + paid, f.Balance.coins);
        Assert.Equal(7 + paid, f.Balance.InGame);
        // The saved record already holds it.
        Assert.Equal(100 + paid, SaveStore.Load(CurrencyManager.SaveKey, new Currency()).coins);
        f.Seconds(0.8f);
        Assert.True(before.IsAlive());
        f.Seconds(0.2f);
        Assert.False(before.IsAlive());
        Assert.Equal(4f, f.Level.currentLevel);
        Assert.Contains(f.Log.Lines, e => e.Message == "Restart level ...");
        Assert.False(PendingPayout.For(f.Rt).IsPending);
    }

    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 50)]
    public void After_a_claim_the_card_counts_the_payout_up_instead_of_standing_empty(bool video, long paid)
    {
        using var f = new ScreensFixture(level: 3);
        f.Win(coins: 25);
        PayoutCountUp count = f.UI.winPanel!.GetComponent<PayoutCountUp>()!;
        GameObject shown = count.shown!;
        f.Seconds(0.5f);
        Assert.False(shown.activeSelf);

        if (video) f.UI.ClaimVideoBtn();
        else f.Click(f.UI.claimPanel!.transform.Find("Claim Button")!);
        f.Seconds(0.5f);
        Assert.True(shown.activeSelf);
        Assert.Equal(paid, count.Target);
        // Half a second in, the count must be under way but not done: 1 to 24 for a plain claim.
        Assert.InRange(count.Shown, 1, paid - 1);
        // This is 1.8 s after the claim, so the count has to be complete before the payout and the
        // reload arrive.
        f.Seconds(1.3f);
        Assert.Equal(paid, count.Shown);
        Assert.Equal("+" + paid, count.amount!.text);
    }

    /// <summary>
    /// One below, exactly at and one above the price of 10; an exact balance is enough.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void The_revive_button_is_live_exactly_when_the_price_can_be_paid(long inGame, bool live)
    {
        using var f = new ScreensFixture();
        Assert.Equal(10, f.Level.reviveCost);
        Assert.Equal("10", f.UI.reviveText!.text);
        f.Give(CurrencyType.InGame, inGame);
        // The button takes up the new balance during a frame, not at the moment of the gift.
        f.Host.Step();
        Assert.Equal(live, f.UI.reviveBtn!.interactable);

        f.UI.losePanel!.SetActive(true);
        f.Host.Step();
        f.Click(f.UI.reviveBtn);
        // The click is made even when the button is not live, and must then charge nothing: 9
        // stays 9, while 10 becomes 0 and 11 becomes 1.
        Assert.Equal(live ? inGame - 10 : inGame, f.Balance.InGame);
        // The price is charged in in-game coins only.
        Assert.Equal(0, f.Balance.coins);
    }

    [Fact]
    public void The_retry_button_reloads_the_same_level()
    {
        using var f = new ScreensFixture(level: 4);
        f.UI.losePanel!.SetActive(true);
        f.Host.Step();
        UIManager before = f.UI;
        f.Click(f.UI.losePanel.transform.Find("Body")!.Find("Retry Button")!);
        f.Host.Step(2);
        Assert.False(before.IsAlive());
        // Nothing was claimed, so the stored number was not raised and the new scene opens on
        // level 4 again, with its panels back in their starting state.
        Assert.Equal(4f, f.Level.currentLevel);
        Assert.False(f.UI.losePanel!.activeSelf);
        Assert.True(f.UI.startPanel!.activeSelf);
    }
}
