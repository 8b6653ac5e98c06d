/*
 * Checks the timing of the animated interface widgets: fades, the countdown, button presses,
 * pulses and the held scroll button. Helpers build a widget while its object is inactive, so that
 * its settings and sibling components are in place when activation starts it. The tests then play
 * exact numbers of 1/60 s frames, inject taps in view pixels, and read alpha, scale or callbacks
 * between them. Time scale and the event system are reached through statics, so a test that stops
 * time has to restore it.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;
using Timer = Zandoria.Game.UI.Timer;

namespace Zandoria.Game.Tests.UI;

public class WidgetAnimationTests
{
    /// <summary>
    /// Returns a panel whose fade-in has already been started by the activation. The object is
    /// inactive while components are added, so the animation finds its CanvasGroup when it wakes.
    /// </summary>
    private static CanvasGroubAlphaAnim FadingPanel(UiEffectsFixture f)
    {
        RectTransform panel = UiElements.Create("Panel", f.Canvas.transform).Stretch();
        panel.gameObject.SetActive(false);
        panel.gameObject.AddComponent<CanvasGroup>();
        CanvasGroubAlphaAnim anim = panel.gameObject.AddComponent<CanvasGroubAlphaAnim>();
        panel.gameObject.SetActive(true);
        return anim;
    }

    [Fact]
    public void APanelFadesInOverAQuarterSecondOfRealTimeAlsoWhileTheGameIsStopped()
    {
        using var f = new UiEffectsFixture();
        // Stops scaled time, so only a fade driven by real time can progress. The value is static
        // and would carry over into later tests, hence the finally block.
        Time.timeScale = 0f;
        try
        {
            CanvasGroubAlphaAnim anim = FadingPanel(f);
            CanvasGroup group = anim.ReturnCanvasGroup()!;
            Assert.NotNull(group);
            // Seven frames are 0.117 s, a little under half of the quarter second; the next eight
            // bring the total to exactly 15 frames, or 0.25 s.
            f.Frames(7);
            Assert.InRange(group.alpha, 0.4f, 0.7f);
            f.Frames(8);
            Assert.Equal(1f, group.alpha);
            // The fade has ended: it no longer writes.
            f.Frames(2);
            // A fade that was still running would overwrite this value within the next two frames.
            group.alpha = 0.3f;
            f.Frames(2);
            Assert.Equal(0.3f, group.alpha);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void APanelFadedOutToDisappearIsHiddenAtZeroAndFadesInAgainWhenShown()
    {
        using var f = new UiEffectsFixture();
        CanvasGroubAlphaAnim anim = FadingPanel(f);
        // Half a second is twice the length of the fade, so the panel is fully shown before it is
        // told to fade out.
        f.Seconds(0.5f);
        anim.FadeOut(true);
        f.Seconds(0.5f);
        Assert.False(anim.gameObject.activeSelf);
        Assert.Equal(0f, anim.canvasGroup!.alpha);

        anim.gameObject.SetActive(true);
        // No frame has been played since activation, so the alpha must still be near its start.
        // Six frames later, 0.1 s of 0.25 s, it should be around 0.4.
        Assert.InRange(anim.canvasGroup.alpha, 0f, 0.1f);
        f.Frames(6);
        Assert.InRange(anim.canvasGroup.alpha, 0.3f, 0.6f);
        f.Seconds(0.3f);
        Assert.Equal(1f, anim.canvasGroup.alpha);

        // Without disappearing, the panel stays shown, transparent.
        anim.FadeOut(false);
        f.Seconds(0.5f);
        Assert.True(anim.gameObject.activeSelf);
        Assert.Equal(0f, anim.canvasGroup.alpha);
    }

    [Fact]
    public void AFadePanelStartsTransparentEachTimeItIsShown()
    {
        using var f = new UiEffectsFixture();
        CanvasGroup group = UiElements.Create("Panel", f.Canvas.transform).gameObject.AddComponent<CanvasGroup>();
        group.gameObject.SetActive(false);
        FadePanel fade = group.gameObject.AddComponent<FadePanel>();
        // Must be assigned before activation: the alpha is expected to be 0 straight after it,
        // with no frame in between.
        fade.canvas = group;
        group.gameObject.SetActive(true);
        Assert.Equal(0f, group.alpha);
        f.Seconds(0.55f);
        Assert.Equal(1f, group.alpha);
    }

    /// <summary>
    /// The countdown starts by itself on activation. Each finish adds an entry to the list, so its
    /// length tells how often the callback ran.
    /// </summary>
    private static Timer MakeTimer(UiEffectsFixture f, float seconds, List<float> finished, Image? ring = null) =>
        UiEffectsFixture.Make<Timer>("Timer", f.Canvas.transform, t =>
        {
            t.time = seconds;
            t.startOnAwake = true;
            t.imageIndicator = ring;
            t.onTimeFinish.AddListener(() => finished.Add(f.Elapsed));
        });

    private static void TapAnywhere(UiEffectsFixture f) => f.Host.Input.Tap(new Vector2(100, 100));

    [Fact]
    public void EachTapTakesASecondOffTheCountdownAndTheRingShowsWhatIsLeft()
    {
        using var f = new UiEffectsFixture();
        var finished = new List<float>();
        Image ring = UiElements.Create<Image>("Ring", f.Canvas.transform);
        Timer timer = MakeTimer(f, 5f, finished, ring);
        // Each round plays 12 + 3 frames, or 0.25 s, and its tap removes another second. After
        // three rounds 1.25 s of 5 s remain, which is the 0.25 expected on the ring.
        for (int i = 0; i < 3; i++)
        {
            f.Seconds(0.2f);
            TapAnywhere(f);
            f.Frames(3);
        }
        // 5 s − 0.75 s played − 3 s tapped away.
        Assert.Equal(0.25f, ring.fillAmount, 2);
        // StepUntil drives the host directly and does not advance the fixture's Elapsed, so the
        // end time is read from the runtime's clock. Five seconds less three taps should end near
        // 2 s.
        f.Host.StepUntil(() => finished.Count > 0, 600);
        Assert.Single(finished);
        Assert.InRange(f.Rt.time.time, 1.9f, 2.1f);
        Assert.False(timer.updateTime);
        Assert.Equal(0f, timer.currentTime);
        Assert.Equal(0f, ring.fillAmount);
        // Once finished, it stays finished.
        f.Seconds(1f);
        Assert.Single(finished);
    }

    [Fact]
    public void ATapWithLessThanASecondLeftChangesNothing()
    {
        using var f = new UiEffectsFixture();
        var finished = new List<float>();
        Timer timer = MakeTimer(f, 1f, finished);
        f.Seconds(0.2f);
        // About 0.8 s is left, less than a tap would take. The tap must neither finish the timer
        // nor shorten it, so only the three played frames may come off.
        float left = timer.currentTime;
        TapAnywhere(f);
        f.Frames(3);
        Assert.Equal(left - 3 * UiEffectsFixture.Frame, timer.currentTime, 3);
        f.Seconds(0.9f);
        Assert.Single(finished);
    }

    [Fact]
    public void ATimerDisabledBeforeItEndsNeverFinishesAndRestartsFromTheTopWhenEnabled()
    {
        using var f = new UiEffectsFixture();
        var finished = new List<float>();
        Timer timer = MakeTimer(f, 2f, finished);
        f.Seconds(1.5f);
        // Disabling resets the countdown to 0 without calling the finish listeners; a current time
        // of 0 therefore does not by itself mean that the timer finished.
        timer.gameObject.SetActive(false);
        Assert.False(timer.updateTime);
        Assert.Equal(0f, timer.currentTime);
        f.Seconds(3f);
        Assert.Empty(finished);

        timer.gameObject.SetActive(true);
        Assert.Equal(2f, timer.currentTime);
        // Runs to 1.9 s and then to 2.1 s after enabling, which brackets the full two seconds. Had
        // the countdown resumed with the old 0.5 s, it would have finished in the first stretch.
        f.Seconds(1.9f);
        Assert.Empty(finished);
        f.Seconds(0.2f);
        Assert.Single(finished);
    }

    /// <summary>
    /// Both cases tap B while A is still being squashed. When blocking, B's tap is lost, not
    /// queued, so only A acts; otherwise both act, in the order they were pressed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressedButtonActsWhenItsSquashEndsAndMeanwhileTheInterfaceTakesNoClicksWhenBlocking(bool blockUI)
    {
        using var f = new UiEffectsFixture();
        var acted = new List<string>();
        // The tween's settings and listener are set while the button is inactive, so they are
        // complete when it is activated.
        ButtonClickTween MakeButton(string name, Vector2 pos)
        {
            Image face = UiElements.Create<Image>(name, f.Canvas.transform);
            face.rectTransform.At(new Vector2(0.5f, 0.5f), pos, new Vector2(300, 200));
            face.gameObject.SetActive(false);
            face.gameObject.AddComponent<Button>();
            ButtonClickTween press = face.gameObject.AddComponent<ButtonClickTween>();
            press.duration = 0.4f;
            press.target = new Vector3(0.8f, 0.8f, 1f);
            press.blockUI = blockUI;
            press.onClick.AddListener(() => acted.Add(name));
            face.gameObject.SetActive(true);
            return press;
        }
        ButtonClickTween a = MakeButton("A", new Vector2(0, 300));
        MakeButton("B", new Vector2(0, -300));
        // Canvas (0, ±300) in a 540 × 960 view at scale 0.5.
        Vector2 pa = new(270, 630), pb = new(270, 330);

        // The two taps and their frames take 8 frames, or 0.13 s, well inside A's 0.4 s press, so
        // nothing may have acted yet.
        f.Host.Input.Tap(pa);
        f.Frames(4);
        Assert.Empty(acted);
        Assert.True(a.transform.localScale.X < 0.99f, "the button squashes");
        f.Host.Input.Tap(pb);
        f.Frames(4);
        Assert.Empty(acted);

        // By now A has had 32 frames and B 28, and both exceed the 24 frames of a 0.4 s press.
        f.Seconds(0.4f);
        // Not blocking, B took its click and acts after its own press.
        Assert.Equal(blockUI ? ["A"] : ["A", "B"], acted);
        Assert.Equal(1f, a.transform.localScale.X, 3);

        // The interface takes clicks again.
        f.Host.Input.Tap(pb);
        f.Seconds(0.5f);
        Assert.Equal("B", acted[^1]);
    }

    [Fact]
    public void AButtonHiddenInTheMiddleOfItsPressLeavesTheInterfaceTakingClicks()
    {
        // blockUI is left at its default here, and the press is still expected to switch the event
        // system off.
        using var f = new UiEffectsFixture();
        Image face = UiElements.Create<Image>("Button", f.Canvas.transform);
        face.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        face.gameObject.SetActive(false);
        face.gameObject.AddComponent<Button>();
        ButtonClickTween press = face.gameObject.AddComponent<ButtonClickTween>();
        press.duration = 0.5f;
        face.gameObject.SetActive(true);

        f.Host.Input.Tap(new Vector2(270, 480));
        f.Frames(4);
        Assert.False(EventSystem.current.enabled);
        // Hiding cuts the press short, so its normal end never comes. Clicks must be given back by
        // the deactivation itself, as the next line checks without playing a frame.
        face.gameObject.SetActive(false);
        Assert.True(EventSystem.current.enabled);
    }

    [Fact]
    public void APulseGrowsShrinksAndRestsAndWithoutExpandingKeepsTheScale()
    {
        using var f = new UiEffectsFixture();
        // One cycle is 0.5 s growing, 0.5 s shrinking and 0.5 s at rest. The checks fall at about
        // 0.25 s (halfway up), 0.52 s (just past the peak), 1.02 s (resting) and 1.52 s (starting
        // to grow again).
        UIExpand pulse = UiEffectsFixture.Make<UIExpand>("Pulse", f.Canvas.transform, p =>
        {
            p.duration = 0.5f;
            p.delay = 0.5f;
            p.toSize = new Vector3(2f, 2f, 1f);
        });
        f.Seconds(0.25f);
        Assert.InRange(pulse.transform.localScale.X, 1.4f, 1.6f);
        f.Seconds(0.27f);
        Assert.InRange(pulse.transform.localScale.X, 1.9f, 2f);
        f.Seconds(0.5f);
        Assert.Equal(1f, pulse.transform.localScale.X, 2);
        f.Seconds(0.5f);
        Assert.InRange(pulse.transform.localScale.X, 1f, 1.15f);

        // The sequence keeps its timing with the scale left alone: switched on again mid-grow, it
        // picks up the grow where the clock stands.
        pulse.canExpand = false;
        float kept = pulse.transform.localScale.X;
        f.Seconds(1.6f);
        Assert.Equal(kept, pulse.transform.localScale.X);
        pulse.canExpand = true;
        // This is frame 188, or 3.13 s, which is 0.13 s into the third cycle and gives a scale
        // near 1.27. A clock that had stood still meanwhile would give about 1.07, below the lower
        // limit.
        f.Frames(1);
        Assert.InRange(pulse.transform.localScale.X, 1.1f, 1.9f);
    }

    [Fact]
    public void APulseDisabledMidwayTakesTheScaleItHadAsItsNewBase()
    {
        using var f = new UiEffectsFixture();
        UIExpand pulse = UiEffectsFixture.Make<UIExpand>("Pulse", f.Canvas.transform, p =>
        {
            p.duration = 0.5f;
            p.delay = 0.2f;
            p.toSize = new Vector3(2f, 2f, 1f);
        });
        f.Seconds(0.25f);
        pulse.gameObject.SetActive(false);
        float middle = pulse.transform.localScale.X;
        Assert.InRange(middle, 1.4f, 1.6f);
        pulse.gameObject.SetActive(true);
        // 61 frames cover the growth and the shrinking and end inside the 0.2 s rest, where the
        // scale equals the base. That base is now about 1.5 rather than the 1 it started from.
        f.Seconds(1.01f);
        Assert.Equal(middle, pulse.transform.localScale.X, 2);
    }

    // the win panel fades in and its button pulses each time a level ends: once shown before,
    // showing it again, fading out and pulsing allocate nothing
    [Fact]
    public void AShownPanelsFadeAndPulseAllocateNothingOnceSeenBefore()
    {
        using var f = new UiEffectsFixture();
        CanvasGroubAlphaAnim anim = FadingPanel(f);
        // The pulse is a child of the panel, so hiding and showing the panel also stops and
        // restarts it.
        UIExpand pulse = UiEffectsFixture.Make<UIExpand>("Claim", anim.transform, p =>
        {
            p.duration = 0.2f;
            p.delay = 0.1f;
        });
        // A warm-up of the fade-in and two full 0.5 s pulse cycles, so that first-use allocations
        // happen before the measurement.
        f.Seconds(1f);
        anim.gameObject.SetActive(false);
        f.Frames(2);
        // The counter covers this thread only and includes whatever the stepped frames allocate on
        // it, not just the two widgets.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.gameObject.SetActive(true);
        f.Seconds(0.5f);
        // Called with false so that the panel stays active at alpha 0 and the pulse keeps running
        // while it is measured.
        anim.FadeOut(false);
        f.Seconds(0.5f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(0f, anim.canvasGroup!.alpha);
        Assert.True(pulse.isActiveAndEnabled);
    }

    [Fact]
    public void AHeldScrollButtonScrollsAndStopsAtTheEnd()
    {
        using var f = new UiEffectsFixture();
        RectTransform view = UiElements.Create("View", f.Canvas.transform);
        view.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        view.gameObject.AddComponent<RectMask2D>();
        RectTransform content = UiElements.Create("Content", view.transform);
        content.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1600, 200));
        content.pivot = new Vector2(0, 0.5f);
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.vertical = false;
        // Set after the content and the viewport, whose widths (1600 and 400) leave 1200 units to
        // scroll; 0 is the left end.
        scroll.horizontalNormalizedPosition = 0f;

        Image arrow = UiElements.Create<Image>("Right", f.Canvas.transform);
        arrow.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(200, 200));
        ScrollButton button = arrow.gameObject.AddComponent<ScrollButton>();
        button.scrollRect = scroll;
        button.speedX = 2f;

        // The arrow's centre at canvas (0, −500) is 250 pixels below the middle of the view at
        // scale 0.5: 480 − 250 = 230.
        f.Host.Input.Press(new Vector2(270, 230));
        f.Seconds(0.25f);
        Assert.True(button.icCliked);
        // At speed 2 a quarter second covers about half of the 0 to 1 range. Another second would
        // overshoot it by far, so the exact 1 that follows shows the position being held at the
        // end.
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.35f, 0.6f);
        f.Seconds(1f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition);
        f.Host.Input.Release();
        f.Frames(2);
        Assert.False(button.icCliked);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition);
    }
}
