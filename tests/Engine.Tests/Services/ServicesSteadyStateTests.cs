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
            per.Add(GC.GetAllocatedBytesForCurrentThread() - b);
        }
        Assert.Equal("3", ads.Card!.countdown.text);
        Assert.Equal("", string.Join(",", per.Select((a, i) => (a, i)).Where(p => p.a != 0).Select(p => $"{p.i}:{p.a}")));
    }
}
