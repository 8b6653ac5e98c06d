/*
 * Steps a headless runtime frame by frame and reads the thread's allocation counter around the
 * steps, to prove that banners and rewarded videos run without making garbage. Each test builds
 * its own seeded Runtime, takes the ad service from it and warms it up with unmeasured frames. It
 * then keeps one byte count per sample and compares them all at the end. Sixty frames make a
 * second, so step counts stand for time. Assertions stay outside the measured spans because they
 * may allocate.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Services;

namespace Zandoria.Engine.Tests.Services;

public class ServicesSteadyStateTests
{
    [Fact]
    public void Frames_with_the_banner_shown_and_an_advert_counting_down_allocate_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new HeadlessHost(rt);
        AdService ads = AdService.For(rt);
        // With no latency, the five frames stepped below are enough for the load to fill before
        // the show.
        ads.Settings = AdSettings.Default with { LoadLatency = 0f };
        ads.CreateBanner("b", BannerPosition.BottomCenter);
        ads.ShowBanner("b");
        ads.LoadRewardedAd("r");
        host.Step(5);
        ads.ShowRewardedAd("r");
        host.Step(30);
        Assert.NotNull(ads.BannerOnScreen);
        Assert.NotNull(ads.Card);

        // two seconds of countdown: the caption and the number change, the bar fills
        var per = new List<long>();
        for (int i = 0; i < 120; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // The difference is worked out before Add runs, so growth of the list falls between
            // two samples.
            per.Add(GC.GetAllocatedBytesForCurrentThread() - b);
        }
        // 30 + 120 frames are 2.5 seconds; 2.5 of the 5 are left, shown rounded up as 3.
        Assert.Equal("3", ads.Card!.countdown.text);
        // Lists offending frames as frame:bytes, so a failure names them.
        Assert.Equal("", string.Join(",", per.Select((a, i) => (a, i)).Where(p => p.a != 0).Select(p => $"{p.i}:{p.a}")));
    }

    // each video built its card, a canvas of objects and texts, in the frame that asked for it
    [Fact]
    public void A_prepared_video_shows_again_and_again_without_allocating_and_counts_down_from_the_start()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new HeadlessHost(rt);
        AdService ads = AdService.For(rt);
        ads.Settings = AdSettings.Default with { LoadLatency = 0f };
        // Builds the card ahead of the loop; otherwise the first measured show would pay for it.
        ads.Prepare("r", AdFormat.Rewarded);
        host.Step(5);
        var per = new List<long>();
        for (int show = 0; show < 3; show++)
        {
            ads.LoadRewardedAd("r");
            host.Step(5);
            long b = GC.GetAllocatedBytesForCurrentThread();
            ads.ShowRewardedAd("r");
            host.Step();
            per.Add(GC.GetAllocatedBytesForCurrentThread() - b);
            AdCard card = ads.Card!;
            // One frame in, 5 - 1/60 still rounds up to 5. A reused card that kept its old state
            // would fail here.
            Assert.Equal("5", card.countdown.text);
            Assert.False(card.completed);
            // Six seconds outlast the five of the countdown.
            host.Step(60 * 6);
            Assert.True(card.completed);
            Assert.Equal("REWARD EARNED!", card.caption.text);
            card.TryClose();
            host.Step();
            Assert.Null(ads.Card);
        }
        Assert.Equal([0L, 0L, 0L], per);
    }
    // the game loads its next video as the last one closes, in play: the fill's report was made
    // at that load
    [Fact]
    public void Videos_loaded_as_the_last_one_closes_load_show_and_report_without_allocating()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var host = new HeadlessHost(rt);
        AdService ads = AdService.For(rt);
        ads.Settings = AdSettings.Default with { LoadLatency = 0.5f };
        ads.Prepare("r", AdFormat.Rewarded);
        int hidden = 0, rewards = 0, loaded = 0;
        AdInfo? report = null;
        // Loads again from inside the close notice. The delegates are made here, before anything
        // is measured.
        Action<string, AdInfo> onHidden = (id, _) => { hidden++; ads.LoadRewardedAd(id); };
        Action<string, AdReward, AdInfo> onReward = (_, _, _) => rewards++;
        Action<string, AdInfo> onLoaded = (_, info) => { loaded++; report = info; };
        ads.Rewarded.Hidden += onHidden;
        ads.Rewarded.RewardReceived += onReward;
        ads.Rewarded.Loaded += onLoaded;
        ads.LoadRewardedAd("r");
        // The half second of latency is 30 frames, so 60 cover the load.
        host.Step(60);
        var per = new List<(int, long)>();
        for (int show = 0; show < 3; show++)
        {
            Assert.True(ads.IsRewardedAdReady("r"));
            Assert.Equal("house-rewarded", report!.CreativeIdentifier);
            long b = GC.GetAllocatedBytesForCurrentThread();
            ads.ShowRewardedAd("r");
            // Samples are keyed show * 1000 + frame, with frame 0 for the show call: 2031 is frame
            // 31 after the third close.
            per.Add((show * 1000, GC.GetAllocatedBytesForCurrentThread() - b));
            host.Step(60 * 6);
            ads.Card!.TryClose();
            // the close's notice, the next load and its fill
            for (int f = 1; f <= 60; f++)
            {
                b = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                per.Add((show * 1000 + f, GC.GetAllocatedBytesForCurrentThread() - b));
            }
            Assert.Equal(show + 1, hidden);
            Assert.Equal(show + 1, rewards);
            // One load before the loop plus one per close: 2 after the first show, 4 after the
            // third.
            Assert.Equal(show + 2, loaded);
        }
        Assert.Equal(4, ads.Find("r")!.Fills);
        Assert.Equal("", string.Join(",", per.Where(p => p.Item2 != 0).Select(p => $"{p.Item1}:{p.Item2}")));
    }
}
