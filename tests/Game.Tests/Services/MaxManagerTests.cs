/*
 * Tests the ads manager against the simulated ad service, first alone in a ServicesScene and then
 * behind the video buttons of the game screens. AdSettings steer the service: the fill rate
 * decides whether a load succeeds, the latency how long it takes, and Off turns ads off. The tests
 * step simulated time and then read log lines, the open card, balances and the stored level. Many
 * waits are chosen just before or just after a deadline, such as a retry or the reward about five
 * seconds into a video, so changing those timings means changing the waits here as well.
 */
using Zandoria.Content.Services;
using Zandoria.Engine.Core;
using Zandoria.Engine.Services;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;
using Zandoria.Game.Services;
using Zandoria.Game.Tests.Screens;

namespace Zandoria.Game.Tests.Services;

public class MaxManagerTests
{
    /// <summary>
    /// The ids set here are the ones the tests ask the service about, unless stored settings
    /// replace them.
    /// </summary>
    private static void OnlyAds()
    {
        var m = new GameObject("MaxManager").AddComponent<MaxManager>();
        m.sdkKey = "key";
        m.Android_Inter = "inter";
        m.Android_rewarded = "rewarded";
        m.Android_banner = "banner";
    }

    /// <summary>
    /// No load succeeds and each one answers without delay, so the retry waits alone decide when
    /// the next failure comes.
    /// </summary>
    private static readonly AdSettings NeverFills = new() { FillRate = 0f, LoadLatency = 0f };

    private static string Retry(int seconds) => $"Load failed: NoFill\nRetrying in {seconds}s...";

    /// <summary>Drops every line: a log that keeps them grows its list inside the frames counted.</summary>
    private sealed class QuietLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }

    /// <summary>Bytes of each frame from the scene's third frame: the service's start, its first loads and the banner's first showing.</summary>
    private static List<long> StartUpFrames()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(OnlyAds, new AdSettings { FillRate = 1f, LoadLatency = 0.5f });
        // Set once the scene is built, so that logging adds no allocations to the measured frames.
        Log.SetSinks(new QuietLog());
        AdService ads = AdService.For(s.Rt);
        var per = new List<long>();
        for (int i = 0; i < 90; i++)
        {
            // The counter is read right before and right after the step. The list grows only after
            // the second reading, so its own memory is not counted.
            long b = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step();
            per.Add(GC.GetAllocatedBytesForCurrentThread() - b);
        }
        // These checks prove that the loads and the banner fell inside the 90 frames; without them
        // an idle service would pass as free of allocations.
        Assert.True(ads.IsInitialized);
        Assert.True(ads.IsInterstitialReady("inter"));
        Assert.True(ads.IsRewardedAdReady("rewarded"));
        Assert.NotNull(ads.BannerOnScreen);
        return per;
    }

    [Fact]
    public void The_services_start_their_first_loads_and_the_banner_first_shown_allocate_nothing_in_the_frames()
    {
        // the first run warms up the code (its one-off runtime costs); the second counts what play makes
        StartUpFrames();
        List<long> per = StartUpFrames();
        // Frames that allocate are joined as index and bytes, so 96 bytes in frame 12 would fail
        // with "12:96" and name the frame.
        Assert.Equal("", string.Join(",", per.Select((a, i) => (a, i)).Where(p => p.a != 0).Select(p => $"{p.i}:{p.a}")));
    }

    [Fact]
    public void Failed_interstitial_loads_wait_2_4_8_s_and_a_success_resets_the_wait_to_2()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(OnlyAds, NeverFills);
        AdService ads = AdService.For(s.Rt);
        const string Failed = "Interstitial failed to load with error code: NoFill";
        // The checks fall at about 0.2, 2.1, 2.4 and 6.5 seconds. The first retry is due after 2
        // seconds, so 2.1 is still a little early and 2.4 is past it; the next is due 4 seconds
        // later.
        s.Seconds(0.2f);
        Assert.Equal([Retry(2)], s.LinesBefore(Failed));
        s.Seconds(1.9f);
        Assert.Single(s.LinesBefore(Failed));
        s.Seconds(0.3f);
        Assert.Equal([Retry(2), Retry(4)], s.LinesBefore(Failed));
        s.Seconds(4.1f);
        Assert.Equal([Retry(2), Retry(4), Retry(8)], s.LinesBefore(Failed));
        // The wait is two to the power of the attempt count: three failures give 8 seconds.
        Assert.Equal(3, MaxManager.ins!.interstitialRetryAttempt);

        // The new fill rate applies to the retry that is already waiting, which is due within
        // these 8.2 seconds.
        ads.Settings = ads.Settings with { FillRate = 1f };
        s.Seconds(8.2f);
        Assert.Contains("Interstitial loaded", s.Log.Messages);
        Assert.Equal(0, MaxManager.ins.interstitialRetryAttempt);

        // shown, closed, reloaded: the next failure waits 2 s again
        ads.Settings = ads.Settings with { FillRate = 0f };
        // The fill rate is already back at 0, but the loaded ad can still be shown. It is the
        // reload after closing that fails, and its wait must be 2 seconds and not 16.
        MaxManager.ins.ShowInterstitial();
        Assert.Contains("Inter.Showing...", s.Log.Messages);
        s.Seconds(2.2f);
        ads.Card!.TryClose();
        s.Seconds(0.2f);
        Assert.Contains("Interstitial dismissed", s.Log.Messages);
        Assert.Equal([Retry(2), Retry(4), Retry(8), Retry(2)], s.LinesBefore(Failed));
    }

    [Fact]
    public void From_the_sixth_failed_rewarded_load_every_retry_waits_64_s()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(OnlyAds, NeverFills);
        // The waits add up to 254 seconds and one more gives the last retry time to fail. Doubling
        // stops at 64, the wait after the sixth failure; the seventh would otherwise wait 128.
        s.Seconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 + 1);
        List<string> retries = s.LinesBefore("Rewarded ad failed to load with error code: NoFill");
        Assert.Equal([Retry(2), Retry(4), Retry(8), Retry(16), Retry(32), Retry(64), Retry(64), Retry(64), Retry(64)], retries);
        // One first load and eight retries.
        Assert.Equal(9, s.Log.Count("rewarded Loading..."));
    }

    [Fact]
    public void The_manager_logs_every_step_of_a_good_start_and_shows_the_banner()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(OnlyAds, AdSettings.Default with { LoadLatency = 0.5f });
        s.Seconds(1f);
        string[] expected = ["Ad SDK initialised", "Inter.Loading...", "rewarded Loading...", "Show Banner", "Interstitial loaded", "Rewarded ad loaded", "Banner ad loaded", "Banner ad revenue paid"];
        // Other messages are filtered out, so only the order of these and their single appearance
        // are checked.
        Assert.Equal(expected, s.Log.Messages.Where(expected.Contains));
        Assert.NotNull(AdService.For(s.Rt).BannerOnScreen);
        Assert.Equal("key", AdService.For(s.Rt).SdkKey);
    }

    [Fact]
    public void The_key_and_the_ad_unit_ids_come_from_stored_settings_when_there_are_some()
    {
        StoredSettings.Store = new MemoryStore();
        // Written before the scene is built, because the manager reads its settings while
        // starting. No interstitial id is stored, so that one falls back to the value on the
        // component.
        StoredSettings.SetString(MaxManager.SdkKeySetting, "stored-key");
        StoredSettings.SetString(MaxManager.RewardedSetting, "stored-rewarded");
        using var s = new ServicesScene(OnlyAds, AdSettings.Default with { LoadLatency = 0f });
        s.Seconds(0.5f);
        AdService ads = AdService.For(s.Rt);
        Assert.Equal("stored-key", ads.SdkKey);
        Assert.True(ads.IsRewardedAdReady("stored-rewarded"));
        Assert.True(ads.IsInterstitialReady("inter"));
    }

    [Fact]
    public void A_second_scene_keeps_the_first_manager_and_the_service_is_initialised_once()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(OnlyAds, AdSettings.Default with { LoadLatency = 0f });
        s.Seconds(0.5f);
        MaxManager first = MaxManager.ins!;
        s.Reload();
        s.Reload();
        s.Seconds(0.5f);
        // The first manager outlives both reloads, and the copies built with the new scenes are
        // gone. The counts of 1 below show that no copy started the service or a load again.
        Assert.Same(first, MaxManager.ins);
        Assert.True(first.IsAlive());
        Assert.Single(EngineObject.FindObjectsOfType<MaxManager>());
        Assert.Equal(1, AdService.For(s.Rt).InitializeCalls);
        Assert.Equal(1, s.Log.Count("Ad SDK initialised"));
        Assert.Equal(1, s.Log.Count("rewarded Loading..."));
    }

    [Fact]
    public void The_mediation_debugger_button_opens_the_debugger()
    {
        StoredSettings.Store = new MemoryStore();
        using var s = new ServicesScene(static () =>
        {
            // The button is handed to the manager inside the scene builder, before the first frame
            // is stepped.
            Engine.UI.Canvas c = Engine.UI.UiElements.CreateCanvas("UI");
            Engine.UI.Button b = Engine.UI.UiElements.Create<Engine.UI.Image>("Debugger", c.transform).gameObject.AddComponent<Engine.UI.Button>();
            OnlyAds();
            EngineObject.FindObjectOfType<MaxManager>()!.mediationDebuggerButton = b;
        });
        Assert.Null(AdService.For(s.Rt).Debugger);
        MaxManager.ins!.mediationDebuggerButton!.Press();
        s.Host.Step();
        Assert.NotNull(AdService.For(s.Rt).Debugger);
    }

    [Fact]
    public void The_addCoins_reward_adds_ten_rounds()
    {
        StoredSettings.Store = new MemoryStore();
        // Five stored rounds and ten from the reward make the 15 checked at the end.
        StoredSettings.SetInt(MaxManager.RoundsKey, 5);
        using var s = new ServicesScene(OnlyAds, AdSettings.Default with { LoadLatency = 0f });
        s.Seconds(0.5f);
        MaxManager.ins!.ShowRewardedAd(RewardType.addCoins);
        // Long enough for the reward, which comes about five seconds into the video.
        s.Seconds(5.2f);
        // Takes the reward notice and the message right after it, so nothing may be logged between
        // the two.
        Assert.Equal(["Rewarded ad received reward", "addCoins"], s.Log.Messages.SkipWhile(m => m != "Rewarded ad received reward").Take(2));
        Assert.Equal(15, StoredSettings.GetInt(MaxManager.RoundsKey));
    }
}

/// <summary>The video buttons of the game screens on the ads manager.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// Loads take 0.2 seconds, so the half second the tests wait first is enough for a video to be
    /// ready.
    /// </summary>
    private static readonly AdSettings Quick = AdSettings.Default with { LoadLatency = 0.2f };

    [Fact]
    public void Claim_x2_with_no_video_loaded_says_so_pays_nothing_and_the_claim_panel_stays()
    {
        // With ads off no video gets loaded, so each press must end in the not-ready message.
        using var f = new ScreensFixture(ads: AdSettings.Default with { Off = true });
        f.Give(CurrencyType.InGame, 3);
        f.Seconds(1f);
        f.Win(coins: 10);
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        Toast told = Assert.Single(Toasts.For(f.Rt).Open);
        Assert.Equal(UIManager.VideoNotReadyEnglish, told.text.text);
        // pressed again: the one message stays up, no second one
        f.Seconds(1f);
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        Assert.Same(told, Assert.Single(Toasts.For(f.Rt).Open));
        // The message is still up about three seconds after the first press and is gone one second
        // later.
        f.Seconds(2f);
        Assert.True(told.IsAlive());
        f.Seconds(1f);

        // Both presses reached the manager, although only one message was shown.
        Assert.Equal(2, f.Log.Count("rewarded Ad not ready..."));
        Assert.Equal(RewardType.addCoins, MaxManager.Instance.rewardType);
        Assert.True(f.UI.claimPanel!.activeSelf);
        Assert.Equal(3, f.Balance.InGame);
        // The default is 1, so this also holds when no level has been stored; a claim would have
        // stored 2.
        Assert.Equal(1f, StoredSettings.GetFloat(LevelManager.LevelNumberKey, 1f));
        // the message went on its own
        Assert.Empty(Toasts.For(f.Rt).Open);
    }

    [Fact]
    public void Claim_x2_watched_to_the_end_pays_twice_the_payout_into_the_save_file_and_moves_on()
    {
        using var folder = new TempFolder();
        using var f = new ScreensFixture(level: 2, dataFolder: folder.Path, ads: Quick);
        f.Give(CurrencyType.InGame, 7);
        f.Seconds(0.5f);
        f.Win(coins: 25);
        // Kept to prove at the end that the scene was reloaded and these screens destroyed.
        UIManager before = f.UI;
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        AdCard card = AdService.For(f.Rt).Card!;
        Assert.True(card.rewarded);
        Assert.True(f.UI.claimPanel!.activeSelf);
        f.Seconds(5.1f);
        // The video is complete but its card is still open. The claim panel is already gone and
        // level 3 is already stored, so moving on does not wait for the card to close.
        Assert.True(card.completed);
        Assert.False(f.UI.claimPanel!.activeSelf);
        Assert.Equal(3f, StoredSettings.GetFloat(LevelManager.LevelNumberKey));
        f.Click(card.closeButton);
        f.Seconds(2.5f);
        // The old balance of 7 plus twice the payout of 25 makes 57, in memory and in the save
        // file.
        Assert.Equal(7 + 50, f.Balance.InGame);
        Assert.Equal(7 + 50, SaveStore.Load(CurrencyManager.SaveKey, new Currency()).InGame);
        f.Seconds(1f);
        Assert.False(before.IsAlive());
        Assert.Equal(3f, f.Level.currentLevel);
        Assert.Equal(1, f.Log.Count("Rewarded ad received reward"));
    }

    [Fact]
    public void Claim_x2_closed_early_pays_nothing_and_the_claim_panel_stays()
    {
        using var f = new ScreensFixture(ads: Quick);
        f.Seconds(0.5f);
        f.Win(coins: 25);
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        // Three seconds is short of the reward. The four seconds after closing go past the time it
        // would have come, so a late payment would be noticed.
        f.Seconds(3f);
        f.Click(AdService.For(f.Rt).Card!.closeButton);
        f.Seconds(4f);
        Assert.True(f.UI.claimPanel!.activeSelf);
        Assert.Equal(0, f.Balance.InGame);
        Assert.Equal(1f, StoredSettings.GetFloat(LevelManager.LevelNumberKey, 1f));
        Assert.Contains("Rewarded ad dismissed", f.Log.Messages);
    }

    [Fact]
    public void Escape_closes_the_video_over_a_reloaded_scene_and_pays_nothing()
    {
        using var f = new ScreensFixture(ads: Quick);
        f.Seconds(0.5f);
        // the reloaded scene's screens take the back key on the win panel
        f.UI.RestartLevel();
        // The reload builds new screens while the ad service lives on, so the order in which the
        // two take the back key could change.
        f.Host.Step(2);
        f.Seconds(0.5f);
        f.UI.StartLevel();
        f.Win(coins: 25);
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        Assert.NotNull(AdService.For(f.Rt).Card);
        f.Seconds(1f);
        f.Host.Input.Key(Engine.Input.KeyCode.Escape);
        f.Host.Step(3);
        Assert.Null(AdService.For(f.Rt).Card);
        // Again longer than the rest of the video. The claim panel staying open shows that Escape
        // closed only the card.
        f.Seconds(5f);
        Assert.True(f.UI.claimPanel!.activeSelf);
        Assert.Equal(0, f.Balance.InGame);
    }

    [Fact]
    public void Watch_video_revives_only_on_the_reward_notice_and_a_new_video_loads_either_way()
    {
        using var f = new ScreensFixture(ads: Quick);
        f.Seconds(0.5f);
        f.UI.StartLevel();
        Zandoria.Game.Runner.Player p = f.Level.player!;
        p.Lose();
        // The lose panel comes up some time after the loss, so the button is looked up after this
        // wait.
        f.Seconds(2f);
        Assert.True(f.UI.losePanel!.activeSelf);
        Engine.UI.Button video = f.UI.losePanel.transform.Find("Body")!.Find("Revive Video Button")!.GetComponent<Engine.UI.Button>()!;
        AdService ads = AdService.For(f.Rt);

        // closed early: nobody is revived, and the next video loads
        f.Click(video);
        Assert.Equal(RewardType.takechance, MaxManager.Instance.rewardType);
        f.Seconds(2f);
        f.Click(ads.Card!.closeButton);
        f.Seconds(0.5f);
        Assert.True(p.isDead);
        // The first load and the one begun by closing the card; an unrewarded video is replaced as
        // well.
        Assert.Equal(2, f.Log.Count("rewarded Loading..."));
        Assert.True(MaxManager.Instance.IsRewardedAdReady);

        // watched: the reward notice revives him
        f.Click(video);
        // At 4.5 seconds he is still dead and at 5.1 he is alive, with the card still open. The
        // reward notice revives him, not the closing of the card.
        f.Seconds(4.5f);
        Assert.True(p.isDead);
        f.Seconds(0.6f);
        Assert.False(p.isDead);
        Assert.True(f.Level.gameStart);
        f.Click(ads.Card!.closeButton);
        f.Seconds(2f);
        Assert.False(f.UI.losePanel!.activeSelf);
        // Three loads: the first and one after each of the two cards.
        Assert.Equal(3, f.Log.Count("rewarded Loading..."));
    }

    [Fact]
    public void With_ads_off_the_loop_plays_on_and_both_video_buttons_answer_not_ready()
    {
        using var f = new ScreensFixture(ads: AdSettings.Default with { Off = true });
        f.Seconds(1f);
        Assert.Null(AdService.For(f.Rt).BannerOnScreen);
        f.Win(coins: 10);
        // The video button pays nothing and leaves the panel usable, so the plain claim that
        // follows pays 10 and not 20.
        f.Click(f.UI.claimPanel!.transform.Find("Claim Video Button")!);
        f.Click(f.UI.claimPanel!.transform.Find("Claim Button")!);
        f.Seconds(3.2f);
        Assert.Equal(2f, f.Level.currentLevel);
        Assert.Equal(10, f.Balance.InGame);

        f.UI.StartLevel();
        f.Level.player!.Lose();
        f.Seconds(2f);
        Transform body = f.UI.losePanel!.transform.Find("Body")!;
        f.Click(body.Find("Revive Video Button")!);
        Assert.True(f.Level.player!.isDead);
        f.Click(body.Find("Retry Button")!);
        f.Host.Step(2);
        // A retry keeps the level reached by the claim.
        Assert.Equal(2f, f.Level.currentLevel);
        // One for the claim video and one for the revive video.
        Assert.Equal(2, f.Log.Count("rewarded Ad not ready..."));
        // Ads being off counts as a failed load with its own reason, and the manager goes on
        // retrying.
        Assert.Contains(f.Log.Messages, m => m.StartsWith("Load failed: AdsOff\nRetrying in ", StringComparison.Ordinal));
    }
}
