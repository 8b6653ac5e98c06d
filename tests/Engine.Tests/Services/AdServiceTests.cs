/*
 * Drives the ad service through a headless runtime, from loading and showing to rewards, banners,
 * the debugger and the parsing of settings. AdFixture builds the runtime, host and service,
 * subscribes to the notices and writes each one as a line in Notices, in order of arrival. A test
 * calls the service, steps frames to let time pass, then compares Notices and the open card.
 * Notices arrive in a later frame than the call that causes them, so a test must step before it
 * expects one.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Services;
using Zandoria.Engine.UI;

namespace Zandoria.Engine.Tests.Services;

/// <summary>A headless runtime with the ad service under given settings; every notice is written down in order.</summary>
internal sealed class AdFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the runtime exists when the host
    /// and the service are made from it.
    /// </summary>
    public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });
    public readonly HeadlessHost Host;
    public readonly AdService Ads;
    public readonly List<string> Notices = new();

    /// <summary>
    /// Without settings a load has no latency, so tests need only a frame or two for an answer. The
    /// hooks are in place before the first step, so no notice is missed.
    /// </summary>
    public AdFixture(AdSettings? settings = null)
    {
        Host = new HeadlessHost(Rt);
        Ads = AdService.For(Rt);
        Ads.Settings = settings ?? AdSettings.Default with { LoadLatency = 0f };
        Hook(Ads.Interstitial, "inter");
        Hook(Ads.Rewarded, "rewarded");
        Hook(Ads.Banner, "banner");
        Ads.Initialized += () => Notices.Add("initialised");
        Host.Step();
    }

    /// <summary>
    /// Writes each notice as the prefix, the event and at times the id or error code; tests compare
    /// these texts literally, so a changed wording breaks them.
    /// </summary>
    private void Hook(AdCallbacks c, string f)
    {
        c.Loaded += (id, _) => Notices.Add($"{f} loaded {id}");
        c.LoadFailed += (id, e) => Notices.Add($"{f} load failed {e.Code}");
        c.DisplayFailed += (id, e, _) => Notices.Add($"{f} display failed {e.Code}");
        c.Displayed += (id, _) => Notices.Add($"{f} displayed");
        c.Clicked += (id, _) => Notices.Add($"{f} clicked");
        c.Hidden += (id, _) => Notices.Add($"{f} hidden");
        c.RevenuePaid += (id, _) => Notices.Add($"{f} revenue");
        c.RewardReceived += (id, r, _) => Notices.Add($"{f} reward");
    }

    /// <summary>
    /// Takes a frame as 1/60 s: 0.2 s is 12 frames and 2.5 s is 150. Less than half a frame rounds
    /// to no step at all.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    /// <summary>
    /// Throws when no card is open, so a test fails with a clear message; tests that expect no card
    /// read Ads.Card instead.
    /// </summary>
    public AdCard Card => Ads.Card ?? throw new InvalidOperationException("no advert card is open");

    /// <summary>
    /// Taps the middle of the component's rectangle on screen instead of calling its handler, so
    /// layout and the interactable state count too. The four frames let the tap be handled and its
    /// notices arrive.
    /// </summary>
    public void Click(Component c)
    {
        Host.Input.Tap(UiElements.RectOf(c.gameObject).screenRect.center);
        Host.Step(4);
    }

    public void Dispose() => Rt.Dispose();
}

public class AdServiceTests
{
    [Fact]
    public void Notices_come_in_a_later_frame_never_inside_the_call()
    {
        // Two calls to Initialize are both counted but give a single notice.
        using var f = new AdFixture();
        f.Ads.Initialize();
        f.Ads.Initialize();
        Assert.Empty(f.Notices);
        f.Seconds(0.2f);
        Assert.Equal(["initialised"], f.Notices);
        Assert.Equal(2, f.Ads.InitializeCalls);

        f.Ads.LoadRewardedAd("r");
        // Skip(1) passes over the "initialised" line already there.
        Assert.Empty(f.Notices.Skip(1));
        Assert.False(f.Ads.IsRewardedAdReady("r"));
        f.Host.Step();
        Assert.Equal("rewarded loaded r", f.Notices[^1]);
        Assert.True(f.Ads.IsRewardedAdReady("r"));
    }

    /// <summary>
    /// The first row has a latency of 0.5 s: after 0.45 s (27 frames) nothing may have come, and
    /// 0.15 s later (9 more, 0.6 s in all) the answer must be there. With no latency the first wait
    /// is zero frames, and the answer comes within the next three.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true)]
    [InlineData(0f, 0f, false)]
    public void A_load_answers_after_the_latency_by_the_fill_rate(float fill, float latency, bool fills)
    {
        using var f = new AdFixture(new AdSettings { FillRate = fill, LoadLatency = latency, FailureCode = AdErrorCode.Timeout });
        f.Ads.LoadInterstitial("i");
        f.Seconds(latency * 0.9f);
        Assert.Empty(f.Notices);
        f.Seconds(latency * 0.2f + 0.05f);
        Assert.Equal([fills ? "inter loaded i" : "inter load failed Timeout"], f.Notices);
        Assert.Equal(fills, f.Ads.IsInterstitialReady("i"));
        Assert.Equal(fills ? null : AdErrorCode.Timeout, f.Ads.Find("i")!.LastError?.Code);
    }

    [Fact]
    public void Off_loads_nothing_and_shows_no_banner()
    {
        using var f = new AdFixture(new AdSettings { Off = true, LoadLatency = 0f });
        f.Ads.LoadRewardedAd("r");
        f.Ads.CreateBanner("b", BannerPosition.BottomCenter);
        f.Ads.ShowBanner("b");
        f.Seconds(1f);
        // CreateBanner starts a load by itself, hence the second failure; ShowBanner adds no
        // notice of its own.
        Assert.Equal(["rewarded load failed AdsOff", "banner load failed AdsOff"], f.Notices);
        Assert.Null(f.Ads.BannerOnScreen);
        // Nothing was loaded, so the show fails with NotReady, not AdsOff.
        f.Ads.ShowRewardedAd("r");
        f.Host.Step(2);
        Assert.Equal("rewarded display failed NotReady", f.Notices[^1]);
        Assert.False((f.Ads.Card is not null));
    }

    /// <summary>
    /// Follows one video from load to close. The card opens inside the call to show it, while the
    /// notices come with the next frames.
    /// </summary>
    [Fact]
    public void A_rewarded_video_pays_when_its_countdown_ends_and_hides_when_closed()
    {
        using var f = new AdFixture();
        f.Ads.LoadRewardedAd("r");
        f.Host.Step(2);
        f.Ads.ShowRewardedAd("r");
        Assert.True((f.Ads.Card is not null));
        f.Host.Step(2);
        Assert.Equal(["rewarded loaded r", "rewarded displayed", "rewarded revenue"], f.Notices);
        Assert.Equal("5", f.Card.countdown.text);
        Assert.Equal("REWARD IN 5 S", f.Card.caption.text);
        f.Seconds(2.5f);
        // The countdown rounds up: after 152 frames (2.53 s) about 2.47 s of the five remain,
        // shown as 3.
        Assert.Equal("3", f.Card.countdown.text);
        Assert.DoesNotContain("rewarded reward", f.Notices);
        // Brings the total to 308 frames, 5.13 s, just past the end of the countdown.
        f.Seconds(2.6f);
        Assert.Equal("rewarded reward", f.Notices[^1]);
        Assert.True(f.Card.completed);
        Assert.Equal("REWARD EARNED!", f.Card.caption.text);
        f.Click(f.Card.closeButton);
        Assert.False((f.Ads.Card is not null));
        Assert.Equal("rewarded hidden", f.Notices[^1]);
        // Closing the card after the countdown must not pay a second time.
        Assert.Equal(1, f.Notices.Count(n => n == "rewarded reward"));
        // shown once: it must load again
        Assert.False(f.Ads.IsRewardedAdReady("r"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_closed_early_by_button_or_escape_pays_nothing(bool escape)
    {
        using var f = new AdFixture();
        f.Ads.LoadRewardedAd("r");
        f.Host.Step(2);
        f.Ads.ShowRewardedAd("r");
        // Half a second short of the five the reward needs.
        f.Seconds(4.5f);
        if (escape)
        {
            f.Host.Input.Key(KeyCode.Escape);
            f.Host.Step(3);
        }
        else f.Click(f.Card.closeButton);
        // Goes past the moment the countdown would have ended, so one still running behind the
        // closed card would show up as a reward.
        f.Seconds(2f);
        Assert.False((f.Ads.Card is not null));
        Assert.Contains("rewarded hidden", f.Notices);
        Assert.DoesNotContain("rewarded reward", f.Notices);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_two_seconds()
    {
        using var f = new AdFixture();
        f.Ads.LoadInterstitial("i");
        f.Host.Step(2);
        f.Ads.ShowInterstitial("i");
        f.Seconds(1f);
        Assert.False(f.Card.closeButton.interactable);
        // Escape must respect the same wait as the button: one second in, the card stays open.
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(3);
        Assert.True((f.Ads.Card is not null));
        // 60 + 3 + 66 frames make 2.15 s, just over the two-second limit.
        f.Seconds(1.1f);
        Assert.True(f.Card.closeButton.interactable);
        f.Click(f.Card.closeButton);
        Assert.False((f.Ads.Card is not null));
        Assert.Equal("inter hidden", f.Notices[^1]);
        Assert.DoesNotContain("inter reward", f.Notices);
    }

    [Fact]
    public void The_banner_shows_once_loaded_and_asked_for_and_hides_on_request()
    {
        using var f = new AdFixture(AdSettings.Default with { LoadLatency = 0.5f });
        f.Ads.CreateBanner("b", BannerPosition.BottomCenter);
        // Asked for before the load is done: the request is remembered, and the banner appears
        // once loaded, between 0.3 s and 0.7 s here.
        f.Ads.ShowBanner("b");
        f.Seconds(0.3f);
        Assert.Null(f.Ads.BannerOnScreen);
        f.Seconds(0.4f);
        GameObject banner = f.Ads.BannerOnScreen!;
        Assert.NotNull(banner);
        Zandoria.Engine.Platform.Rect r = UiElements.RectOf(banner).screenRect;
        // bottom centre of the view
        Assert.Equal(270f, r.center.X, 1f);
        // y grows upwards in screenRect, so a yMin near zero is the bottom edge; 270 above is half
        // of the 540-wide view.
        Assert.True(r.yMin < 1f);
        f.Click(banner.GetComponent<Button>()!);
        Assert.Contains("banner clicked", f.Notices);
        Assert.Equal(1, f.Notices.Count(n => n == "banner revenue"));
        f.Ads.HideBanner("b");
        f.Host.Step();
        Assert.Null(f.Ads.BannerOnScreen);
    }

    [Fact]
    public void Showing_what_is_not_loaded_fails_to_display_with_not_ready()
    {
        using var f = new AdFixture();
        f.Ads.ShowInterstitial("i");
        // Even a failure known at once is told in the next frame, not inside the call.
        Assert.Empty(f.Notices);
        f.Host.Step();
        Assert.Equal(["inter display failed NotReady"], f.Notices);
    }

    [Fact]
    public void The_mediation_debugger_lists_the_units_their_state_and_last_error()
    {
        // A fill rate of 0 makes the load fail, which gives the debugger a last error to list.
        using var f = new AdFixture(new AdSettings { FillRate = 0f, LoadLatency = 0f, FailureCode = AdErrorCode.NetworkError });
        f.Ads.SetSdkKey("k");
        f.Ads.LoadInterstitial("inter-1");
        f.Host.Step(2);
        f.Ads.ShowMediationDebugger();
        f.Host.Step();
        MediationDebugger d = f.Ads.Debugger!;
        Assert.Contains("Interstitial  inter-1", d.body.text);
        Assert.Contains("Failed", d.body.text);
        Assert.Contains("last error: NetworkError", d.body.text);
        Assert.Contains("SDK key: k", d.body.text);
        f.Host.Input.Key(KeyCode.Escape);
        f.Host.Step(3);
        Assert.False(f.Ads.MediationDebuggerOpen);
    }

    /// <summary>
    /// What the text leaves out keeps its default: fill 1, latency 1 s and NoFill. Spaces around
    /// the text are ignored, and error names match in any case, as "timeout" shows.
    /// </summary>
    [Theory]
    [InlineData("off", true, 1f, 1f, AdErrorCode.NoFill)]
    [InlineData("on", false, 1f, 1f, AdErrorCode.NoFill)]
    [InlineData("fill=0.25,latency=3,error=timeout", false, 0.25f, 3f, AdErrorCode.Timeout)]
    [InlineData(" latency=0 ", false, 1f, 0f, AdErrorCode.NoFill)]
    public void Settings_read_from_text(string text, bool off, float fill, float latency, AdErrorCode code)
    {
        // The parser's own error is the assert's message, so a refused row says why.
        Assert.True(AdSettings.TryParse(text, out AdSettings s, out string error), error);
        Assert.Equal(off, s.Off);
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(latency, s.LoadLatency);
        Assert.Equal(code, s.FailureCode);
    }

    /// <summary>
    /// Two rows are easy to let through: NaN is neither below 0 nor above 1, and Enum.TryParse
    /// accepts a number such as "3" as a value. Only part of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("fill=2", "fill is a share from 0 to 1")]
    [InlineData("fill=NaN", "fill is a share from 0 to 1")]
    [InlineData("latency=-1", "latency is seconds")]
    [InlineData("error=Boom", "error is one of")]
    [InlineData("error=3", "error is one of")]
    [InlineData("volume=3", "unknown ad setting 'volume'")]
    [InlineData("fill", "is not NAME=VALUE")]
    public void Bad_settings_are_refused_with_what_is_wrong(string text, string message)
    {
        Assert.False(AdSettings.TryParse(text, out _, out string error));
        Assert.Contains(message, error);
    }
}
