/*
 * Checks how pointer input reaches buttons and other interface elements. Each test builds its own
 * UiFixture, puts named buttons on a canvas, plays scripted pointer steps through f.input or
 * f.Tap, and compares the list of clicked names. Positions passed to UiFixture.Px are in the same
 * centred units as the button positions. Steps queued on f.input take effect as f.Frames runs, so
 * the frames must follow the script and come before the checks.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Buttons are centred on their position, so one at (0, 0) covers x from -200 to 200 and y from
    /// -100 to 100. The tap points in the tests are chosen from these ranges.
    /// </summary>
    private static readonly Vector2 Size = new(400, 200);

    /// <summary>
    /// The order on screen decides who is hit, not the order of creation: first the sorting order
    /// of the canvas, then the place among siblings.
    /// </summary>
    [Fact]
    public void TheTopmostTargetTakesTheClick()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas low = f.Canvas(0), high = f.Canvas(5);
        // created first but drawn last: the higher sorting order is on top
        f.Button(high.transform, "high", new Vector2(0, 0), Size, clicks);
        f.Button(low.transform, "low", new Vector2(0, 0), Size, clicks);
        // within one canvas the later sibling is on top
        f.Button(low.transform, "first", new Vector2(0, 600), Size, clicks);
        // Shifted by 100, it covers x from -100 to 300. So x = 50 lies on both buttons, and x =
        // -180 on the first alone.
        f.Button(low.transform, "second", new Vector2(100, 600), Size, clicks);

        f.Tap(UiFixture.Px(0, 0));
        f.Tap(UiFixture.Px(50, 600));
        f.Tap(UiFixture.Px(-180, 600)); // only the first covers this point
        Assert.Equal(["high", "second", "first"], clicks);
    }

    /// <summary>
    /// Both the image and the text cover the whole canvas and come after the button, so the tap can
    /// reach it only if neither of them takes the pointer.
    /// </summary>
    [Fact]
    public void GraphicsThatTakeNoPointerLetItThrough()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        f.Button(c.transform, "under", Vector2.Zero, Size, clicks);
        Image cover = UiElements.Create<Image>("decoration", c.transform);
        cover.rectTransform.Stretch();
        cover.raycastTarget = false;
        Text label = UiElements.Create<Text>("caption", c.transform); // texts take no pointer by default
        label.rectTransform.Stretch();
        label.text = "Level 3";

        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["under"], clicks);

        cover.raycastTarget = true; // now the full-screen image swallows it
        f.Tap(UiFixture.Px(0, 0));
        // The earlier click is still the only one. The image has no button, yet it takes the hit
        // and keeps it from the one below.
        Assert.Single(clicks);
    }

    /// <summary>
    /// A click belongs to the button that took the press, and only if the release comes over it
    /// too. What the pointer crosses in between does not matter.
    /// </summary>
    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameButton()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        Button a = f.Button(c.transform, "a", new Vector2(0, 300), Size, clicks);
        f.Button(c.transform, "b", new Vector2(0, -300), Size, clicks);

        // press on a, release on b: neither clicks
        f.input.Press(UiFixture.Px(0, 300)).Wait().MoveTo(UiFixture.Px(0, -300)).Release();
        // One frame more than the four queued steps, so the release has been handled before the
        // checks. The next script has five steps and gets six frames.
        f.Frames(5);
        Assert.Empty(clicks);
        // The release ends the pressed state even though it came over another button.
        Assert.False(a.isPressed);

        // press on a, wander off and come back before releasing: a clicks
        f.input.Press(UiFixture.Px(0, 300)).Wait().MoveTo(UiFixture.Px(0, 0)).MoveTo(UiFixture.Px(20, 300)).Release();
        f.Frames(6);
        Assert.Equal(["a"], clicks);

        // press on empty space, release on a: no click
        f.input.Press(UiFixture.Px(0, 800)).Wait().MoveTo(UiFixture.Px(0, 300)).Release();
        f.Frames(5);
        // Still the one click of a from the script before.
        Assert.Single(clicks);
    }

    /// <summary>
    /// A disabled button is still solid: it takes the hit, so the tap does not fall through to the
    /// button below it, and it makes no click of its own.
    /// </summary>
    [Fact]
    public void NonInteractableButtonsBlockButDoNotClick()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        f.Button(c.transform, "below", Vector2.Zero, Size, clicks);
        Button top = f.Button(c.transform, "top", Vector2.Zero, Size, clicks);
        top.interactable = false;
        f.Frames(10); // the disabled look fades in
        Image img = top.GetComponent<Image>()!;
        Assert.True(img.drawColor.a < 0.7f && img.drawColor.r < 0.8f, "a disabled button looks disabled");

        f.Tap(UiFixture.Px(0, 0));
        Assert.Empty(clicks);
        // The pointer counts as over the interface here too, so a game that asks before using a
        // tap keeps ignoring it.
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        top.interactable = true;
        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["top"], clicks);
    }

    /// <summary>
    /// The group has two separate switches. Without interactable the branch still takes hits but
    /// does not click; without blocksRaycasts it is not hit at all and the tap goes to what lies
    /// behind.
    /// </summary>
    [Fact]
    public void CanvasGroupsSwitchInteractionAndHitsForTheirBranch()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        f.Button(c.transform, "behind", Vector2.Zero, Size, clicks);
        RectTransform panel = UiElements.Create("panel", c.transform).Stretch();
        CanvasGroup group = panel.gameObject.AddComponent<CanvasGroup>();
        // A level between the group and the button, so the group has to act on deeper descendants
        // and not only on direct children.
        RectTransform inner = UiElements.Create("inner", panel.transform).Stretch();
        Button b = f.Button(inner.transform, "in group", Vector2.Zero, Size, clicks);

        group.interactable = false;
        f.Tap(UiFixture.Px(0, 0));
        Assert.Empty(clicks); // blocked: hit, but not interactable
        Assert.False(b.IsInteractable());

        // interactable is still false here, so the click on the button behind comes from this
        // switch alone.
        group.blocksRaycasts = false;
        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["behind"], clicks); // passes through the whole branch

        group.interactable = true;
        group.blocksRaycasts = true;
        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["behind", "in group"], clicks);
    }

    [Fact]
    public void ASwitchedOffEventSystemIgnoresThePointer()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        f.Button(c.transform, "b", Vector2.Zero, Size, clicks);
        EventSystem es = EventSystem.current;

        // Off for the whole tap: neither the press nor the release may count.
        es.enabled = false;
        f.Tap(UiFixture.Px(0, 0));
        Assert.Empty(clicks);
        Assert.False(es.IsPointerOverGameObject(0));

        // switched off in the middle of a press: the release is not a click either
        es.enabled = true;
        f.input.Press(UiFixture.Px(0, 0)).Wait();
        // Lets the press arrive while the system is still on, so that the case below starts with a
        // button held down.
        f.Frames(2);
        es.enabled = false;
        f.input.Release();
        f.Frames(2);
        // Switching on again must not finish the old press, whose release took place in the
        // meantime.
        es.enabled = true;
        f.Frames(2);
        Assert.Empty(clicks);

        // A fresh tap works, so no half-finished press was left behind.
        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["b"], clicks);
    }

    /// <summary>
    /// The pointer only hovers in this test; no press is needed to be over the interface. Without
    /// an argument and with finger 0 the answer is the same, and a finger that does not exist is
    /// over nothing.
    /// </summary>
    [Fact]
    public void PointerOverInterfaceByFinger()
    {
        using var f = new UiFixture();
        Canvas c = f.Canvas();
        f.Button(c.transform, "b", Vector2.Zero, Size);
        f.input.MoveTo(UiFixture.Px(0, 0));
        f.Frames(1);
        EventSystem es = EventSystem.current;
        Assert.True(es.IsPointerOverGameObject());
        Assert.True(es.IsPointerOverGameObject(0));
        Assert.False(es.IsPointerOverGameObject(3)); // no such finger
        // The button reaches up to y = 100, so 700 is empty space.
        f.input.MoveTo(UiFixture.Px(0, 700));
        f.Frames(1);
        Assert.False(es.IsPointerOverGameObject());
    }

    /// <summary>
    /// The mask covers y from -200 to 200 and the button y from 100 to 300. So 250 is on the button
    /// but cut off, and 150 is inside both.
    /// </summary>
    [Fact]
    public void MasksClipHits()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas c = f.Canvas();
        RectTransform view = UiElements.Create("view", c.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        // half inside the mask, half outside
        f.Button(view.transform, "clipped", new Vector2(0, 200), new Vector2(200, 200), clicks);
        f.Tap(UiFixture.Px(0, 250)); // outside the mask
        Assert.Empty(clicks);
        f.Tap(UiFixture.Px(0, 150));
        Assert.Equal(["clipped"], clicks);
    }

    [Fact]
    public void ListenersRunInOrderAndOneFailureDoesNotStopTheRest()
    {
        using var f = new UiFixture();
        var log = new MemoryLogSink();
        // The log is static, so the sink is removed again in the finally block to keep it out of
        // other tests.
        Log.AddSink(log);
        try
        {
            Button b = f.Button(f.Canvas().transform, "b", Vector2.Zero, Size);
            var calls = new List<int>();
            // Kept in a variable because removing a listener needs the same delegate that was
            // added.
            Action two = () => calls.Add(2);
            b.onClick.AddListener(() => calls.Add(1));
            b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.onClick.AddListener(two);
            // Changes the list while it is being run. The listener taken out has already had its
            // turn, so this click is complete and the change shows in the next one.
            b.onClick.AddListener(() => { calls.Add(3); b.onClick.RemoveListener(two); });
            f.Tap(UiFixture.Px(0, 0));
            Assert.Equal([1, 2, 3], calls);
            Assert.Contains(log.Errors, e => e.Contains("boom"));
            b.onClick.Invoke();
            // The second run adds 1 and 3. The failing listener is still in the list and still
            // does not stop the last one, which now tries to remove a listener that is already
            // gone.
            Assert.Equal([1, 2, 3, 1, 3], calls);
            b.onClick.RemoveAllListeners();
            b.onClick.Invoke();
            Assert.Equal(5, calls.Count);
        }
        finally { Log.RemoveSink(log); }
    }

    // the panels' buttons of a level are clicked once each, in play: that first click (its press,
    // release and listeners) allocates nothing, and listeners changed by a click apply from the next
    [Fact]
    public void AButtonsFirstClickAllocatesNothing()
    {
        using var f = new UiFixture();
        Canvas c = f.Canvas();
        int clicks = 0;
        // One delegate for all listeners, created before the measurement.
        Action count = () => clicks++;
        Button warm = f.Button(c.transform, "warm", new Vector2(0, 300), Size);
        warm.onClick.AddListener(count);
        Button first = f.Button(c.transform, "first", new Vector2(0, -300), Size);
        first.onClick.AddListener(count);
        // The same listener twice: it must run twice per click, which makes the expected total 1 +
        // 2 = 3.
        first.onClick.AddListener(count);
        f.Frames(2);
        // one click of another button runs the event system's own first-call work
        f.Tap(UiFixture.Px(0, 300));
        Assert.Equal(1, clicks);
        // Only queues the tap. The measured frames below play it, press and release included.
        f.input.Tap(UiFixture.Px(0, -300));
        var bytes = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(1);
            // The difference is taken before Add runs, and the next reading comes after it, so
            // growth of this list is not counted.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(3, clicks);
        Assert.True(bytes.All(b => b == 0), "bytes of the click's frames: " + string.Join(", ", bytes));
    }

    /// <summary>
    /// The held and released looks are reached over several frames, hence the wait of 10 before
    /// each check. Both the scale and the tint follow the press.
    /// </summary>
    [Fact]
    public void PressSquashesTheButtonUntilRelease()
    {
        using var f = new UiFixture();
        Button b = f.Button(f.Canvas().transform, "b", Vector2.Zero, Size);
        f.input.Press(UiFixture.Px(0, 0)).Wait(10);
        f.Frames(11);
        Assert.True(b.isPressed);
        Assert.Equal(b.pressedScale, b.currentScale, 3);
        Assert.True(b.GetComponent<Image>()!.drawColor.r < 0.9f);
        f.input.Release().Wait(10);
        f.Frames(11);
        Assert.False(b.isPressed);
        Assert.Equal(1f, b.currentScale, 3);
    }
}
