/*
 * Checks what survives when the scene is torn down, by a language change or by the application
 * closing. The tests drive the real screens through `ScreensFixture`, whose properties look up the
 * current scene's objects at each read, so a reference kept from before a reload goes stale.
 * Language tests compare captions, sprites and layout on both sides of a reload. Payout tests
 * claim a win and interrupt the wait, then read the balance either from the live scene or from a
 * save file opened again.
 */
using Zandoria.Content.Screens;
using Zandoria.Engine.Core;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Screens;

public class LanguageAndQuitTests
{
    [Fact]
    public void The_language_button_reloads_the_scene_with_the_other_captions_titles_and_layout()
    {
        using var f = new ScreensFixture(level: 3);
        ChangeLanguageBtn button = f.Screens.LanguageButton;
        Assert.True(button.arabicText!.activeSelf);
        Assert.False(button.englishText!.activeSelf);
        Assert.Equal("LEVEL 3", f.UI.levelText!.text);
        Assert.Same(f.UI.failed, f.UI.losetxt!.sprite);
        Assert.Same(f.UI.goalImage, f.UI.WINTEXT!.sprite);
        float settingsX = f.Screens.SettingsButton.rectTransform.screenRect.center.X;
        // Kept only to prove the reload: the old manager must be dead afterwards, while `f.UI`
        // already yields the new one.
        UIManager before = f.UI;

        f.Click(button);
        f.Host.Step(2);

        Assert.False(before.IsAlive());
        Assert.Equal(LocalizationManager.Arabic, LocalizationManager.CurrentLanguage);
        Assert.True(f.Level.isArabic);
        Assert.Equal(3f, f.Level.currentLevel);
        Assert.Equal("المستوى 3", f.UI.levelText!.text);
        Assert.True(f.UI.levelText.rightToLeft);
        Assert.Same(f.UI.failedar, f.UI.losetxt!.sprite);
        Assert.Same(f.UI.GoalImageAR, f.UI.WINTEXT!.sprite);
        Assert.NotSame(f.UI.goalImage, f.UI.GoalImageAR);
        Assert.True(f.Screens.LanguageButton.englishText!.activeSelf);
        Assert.False(f.Screens.LanguageButton.arabicText!.activeSelf);
        // Mirrored: the settings button moves to the other side.
        float mirroredX = f.Screens.SettingsButton.rectTransform.screenRect.center.X;
        // Mirroring keeps the distance to the edge: on the 540 wide view a centre at 500 would
        // move to 40, give or take one pixel.
        Assert.Equal(Engine.Platform.Screen.width - settingsX, mirroredX, 1f);

        // And back, remembered for the next start.
        f.Click(f.Screens.LanguageButton);
        f.Host.Step(2);
        Assert.False(f.Level.isArabic);
        Assert.Equal("en", StoredSettings.GetString(LocalizationManager.RememberedLanguageKey));
    }

    [Fact]
    public void Quitting_during_the_claim_wait_still_pays_the_payout_into_the_save_file()
    {
        using var data = new TempFolder();
        // The inner block must end before the file is opened again, because its disposal is what
        // settles the pending claim and closes the store.
        using (var f = new ScreensFixture(level: 2, dataFolder: data.Path))
        {
            // 12 coins times 2 give 24, and the video claim doubles that to the 48 expected in the
            // file.
            f.Win(coins: 12, multiplier: 2f);
            Assert.Equal(24, f.Score.totalClaimCoin);
            f.UI.ClaimVideoBtn();
            f.Seconds(1f);
            // One second in, nothing is paid yet, so the 48 found later can only come from the
            // shutdown.
            Assert.Equal(0, f.Balance.coins);
        }
        // The fixture disposed the runtime, then closed the store, as the application does.

        var reopened = new SqliteStore(data.Path);
        try
        {
            StoredSettings.Store = reopened;
            Currency saved = SaveStore.Load(CurrencyManager.SaveKey, new Currency());
            Assert.Equal(48, saved.coins);
            Assert.Equal(48, saved.InGame);
            Assert.Equal(3f, StoredSettings.GetFloat(LevelManager.LevelNumberKey));
        }
        finally
        {
            // The static store is pointed elsewhere before the file's store is disposed, so no
            // later read reaches a closed one.
            StoredSettings.Store = new MemoryStore();
            reopened.Dispose();
        }
    }

    [Fact]
    public void A_reload_during_the_claim_wait_pays_once_and_normal_timing_pays_once()
    {
        using var f = new ScreensFixture(level: 2);
        f.Win(coins: 30);
        f.UI.ClaimBtn();
        f.Seconds(0.5f);
        // The language button stays on the screens: a change now reloads before the payout time.
        f.Screens.LanguageButton.ChangeLanguage();
        f.Host.Step(2);
        Assert.Equal(30, f.Balance.coins);
        Assert.Equal(30, f.Balance.InGame);
        // Four seconds run well past the moment the claim would have paid on its own; a payout
        // left pending would show here as 60.
        f.Seconds(4f);
        Assert.Equal(30, f.Balance.coins);
        Assert.Equal(3f, f.Level.currentLevel);
    }
}
