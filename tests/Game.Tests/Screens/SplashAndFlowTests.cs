/*
 * Follows the game from the splash screen into the game scene, and then through a whole scripted
 * round: play, win, claim, lose and retry. The splash test builds its own Runtime and
 * HeadlessHost, while the others use ScreensFixture. Application.version and StoredSettings.Store
 * are static, so tests that change them put them back in a finally block. The long test carries
 * its expected balance out of the fixture and compares it with a store reopened on the same
 * folder, which proves the values reached the file.
 */
using System.Numerics;
using Zandoria.Content;
using Zandoria.Content.Track;
using Zandoria.Game.Ball;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Storage;
using Zandoria.Engine.UI;
using Zandoria.Game.Level;

namespace Zandoria.Game.Tests.Screens;

public class SplashAndFlowTests
{
    [Fact]
    public void The_splash_shows_the_version_fades_the_logo_and_asks_for_the_game_a_quarter_second_early()
    {
        // This test does without the fixture, so it has to clear the process-wide state itself
        // before it builds a runtime.
        ScreensFixture.ResetProcessState();
        string keep = Application.version;
        Application.version = "1.2";
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            var host = new HeadlessHost(rt);
            GameContent.Register(rt);
            rt.LoadSceneNow(GameContent.SplashScene);
            // The frames add up to 2, 60, 100 and 108. At 60 the logo is partly faded, at 100 it
            // is fainter but still visible with the splash active, and by 108 the game scene has
            // taken over.
            host.Step(2);
            SplashManager splash = EngineObject.FindObjectOfType<SplashManager>()!;
            Assert.Equal("V 1.2", splash.versionNumber!.text);
            Image logo = splash.Logo!;
            host.Step(58);
            float halfway = logo.alpha;
            // The wide range only asks that the fade is under way, so a change of its curve need
            // not break the test.
            Assert.InRange(halfway, 0.05f, 0.95f);
            host.Step(40);
            Assert.True(logo.alpha < halfway);
            Assert.Equal(GameContent.SplashScene, SceneManager.GetActiveScene().name);
            Assert.True(logo.alpha > 0f);
            host.Step(8);
            Assert.Equal(GameContent.GameScene, SceneManager.GetActiveScene().name);
        }
        finally
        {
            Application.version = keep;
            // The static store must not stay tied to this test, so later tests get an empty one in
            // memory.
            StoredSettings.Store = new MemoryStore();
        }
    }

    [Fact]
    public void The_game_screens_show_the_same_version_caption()
    {
        // The version is set before the fixture is built, because the caption is read straight
        // afterwards without a further step.
        string keep = Application.version;
        Application.version = "1.2";
        try
        {
            using var f = new ScreensFixture();
            Assert.Equal("V 1.2", f.UI.VersionNumber!.text);
        }
        finally { Application.version = keep; }
    }

    /// <summary>
    /// A fresh data folder: level 1 played by script (a tap to start, the footballer runs the track
    /// on his own, a tap shoots at the goal) to the win panel, claimed by a click, level 2 with the
    /// balances in the save file; then a loss at level 2 and a retry, which keeps the level.
    /// </summary>
    [Fact]
    public void From_a_fresh_save_level_one_is_played_won_and_claimed_and_a_retry_keeps_the_next_level()
    {
        using var data = new TempFolder();
        // Declared out here because it is compared after the fixture is gone.
        long expectedCoins;
        using (var f = new ScreensFixture(dataFolder: data.Path))
        {
            Assert.Equal(1f, f.Level.currentLevel);
            Assert.True(f.UI.startPanel!.activeSelf);
            // Coins on the first segment, so the payout is more than the no-coin default.
            Transform first = LevelGenerator.Instance.currentParts[0].transform;
            TrackPieces.CoinRow(first, new Vector3(0f, 0f, 20f), 5, 2f);
            // and a few saved ones for the pairs he runs through in the middle
            CurrencyManager.Instance.currency.InGame = 100;
            // One point serves both taps, the one that starts the run and the one that shoots. On
            // a screen of 1000 by 2000 it is 500, 900.
            Vector2 middle = new(Screen.width * 0.5f, Screen.height * 0.45f);
            f.Host.Input.Press(middle).Wait().Release();
            f.Host.Step(3);
            Assert.True(f.Level.gameStart);
            Assert.False(f.UI.startPanel.activeSelf);
            Assert.False(f.UI.rewardBar!.activeSelf);

            BallCheck shot = EngineObject.FindObjectOfType<BallCheck>()!;
            // StepUntil returns false when its frame limit runs out, here 3600 frames, and the
            // assertion then fails with its message instead of hanging.
            Assert.True(f.Host.StepUntil(() => shot.actionProcess, 60 * 60), "the footballer reaches the shooting spot");
            Assert.True(f.UI.shootPanel!.activeSelf);
            f.Host.Step(30);
            f.Host.Input.Press(middle).Wait().Release();
            Assert.True(f.Host.StepUntil(() => f.UI.winPanel!.activeSelf, 60 * 30), "the shot ends in the win panel");
            // Read before the claim, because claiming moves on to the next level and its new
            // screens.
            long payout = f.Score.totalClaimCoin;
            Assert.True(payout >= 5, $"payout {payout}");
            Assert.Equal(payout.ToString(System.Globalization.CultureInfo.InvariantCulture), f.UI.coinClaimBtn!.text);
            Assert.True(f.UI.rewardBar.activeSelf);
            Assert.False(f.UI.settingBtn!.activeSelf);
            // Taken after the run, so coins gained or spent on the track are already in. With 80
            // before and a payout of 5, the balance after the claim must be 85.
            long coinsBefore = f.Balance.coins, inGameBefore = f.Balance.InGame;
            f.Host.Step(20);
            f.Click(f.UI.claimPanel!.transform.Find("Claim Button")!);
            // Claiming takes a number of frames before the next level is current, so the test
            // polls for it, up to 240 frames.
            Assert.True(f.Host.StepUntil(() => f.Level.currentLevel == 2f, 240));
            f.Host.Step(2);
            Assert.Equal(coinsBefore + payout, f.Balance.coins);
            Assert.Equal(inGameBefore + payout, f.Balance.InGame);
            // The list counts from zero, so index 1 is the point of level 2.
            Assert.Same(f.UI.levelPoints[1], f.UI.currentPoint);
            Assert.Equal("LEVEL 2", f.UI.levelText!.text);
            expectedCoins = f.Balance.coins;

            f.UI.StartLevel();
            // The loss is forced, as only the retry after it matters: the level must still be 2
            // and not fall back to 1.
            f.Level.player!.Lose();
            Assert.True(f.Host.StepUntil(() => f.UI.losePanel!.activeSelf, 200));
            f.Host.Step(20);
            f.Click(f.UI.losePanel!.transform.Find("Body")!.Find("Retry Button")!);
            f.Host.Step(3);
            Assert.Equal(2f, f.Level.currentLevel);
            Assert.True(f.UI.startPanel!.activeSelf);
        }

        // Opened only after the fixture is disposed, so what is read here comes from the file and
        // not from live objects.
        var reopened = new SqliteStore(data.Path);
        try
        {
            StoredSettings.Store = reopened;
            Assert.Equal(2f, StoredSettings.GetFloat(LevelManager.LevelNumberKey));
            Assert.Equal(expectedCoins, SaveStore.Load(CurrencyManager.SaveKey, new Currency()).coins);
        }
        finally
        {
            // The static store is replaced before the reopened one is disposed, so it does not
            // point at a closed store.
            StoredSettings.Store = new MemoryStore();
            reopened.Dispose();
        }
        Assert.True(File.Exists(Path.Combine(data.Path, SqliteStore.BackupFileName)), "a finished level refreshes the backup");
    }
}
