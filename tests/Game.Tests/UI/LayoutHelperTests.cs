/*
 * Checks the small layout and scenery behaviours in the headless fixture: safe-area panels,
 * self-sizing images, clearing of decoration, thrown pieces and staggered animations. Each test
 * builds its objects by hand, lets the fixture play a known number of 1/60 s frames, and reads the
 * resulting anchors, sizes, velocities or lifetimes. The fixture comes first in each test, because
 * its constructor creates the runtime and the canvas and resets the static safe area to the full
 * screen. Tests that involve chance pass a fixed seed.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Zandoria.Game.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Game.Tests.UI;

public class LayoutHelperTests
{
    /// <summary>
    /// Anchors are the safe area's edges divided by the 540 × 960 screen. In the last case the
    /// minimum is 27/540 and 48/960, both 0.05, and the maximum is (27 + 486)/540 and (48 +
    /// 864)/960, both 0.95. With y counted from the bottom, a top notch lowers only the upper
    /// anchor: 900/960 = 0.9375.
    /// </summary>
    [Theory]
    // a plain screen
    [InlineData(0f, 0f, 540f, 960f, 0f, 0f, 1f, 1f)]
    // a notch of 60 px at the top
    [InlineData(0f, 0f, 540f, 900f, 0f, 0f, 1f, 0.9375f)]
    // rounded corners all round
    [InlineData(27f, 48f, 486f, 864f, 0.05f, 0.05f, 0.95f, 0.95f)]
    public void ASafeAreaPanelTakesTheSafeAreasShareOfTheScreen(float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        using var f = new UiEffectsFixture();
        // Set before the panel is made: no frame is played here, so the anchors must already be
        // right once the panel is activated.
        Screen.safeArea = new Rect(x, y, w, h);
        UISafeArea panel = UiEffectsFixture.Make<UISafeArea>("Panel", f.Canvas.transform, _ => { });
        RectTransform rt = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(minX, minY), rt.anchorMin);
        Assert.Equal(maxX, rt.anchorMax.X, 4);
        Assert.Equal(maxY, rt.anchorMax.Y, 4);
    }

    [Fact]
    public void ASafeAreaPanelFollowsTheWindowWhenItsSafeAreaChanges()
    {
        using var f = new UiEffectsFixture();
        UISafeArea panel = UiEffectsFixture.Make<UISafeArea>("Panel", f.Canvas.transform, _ => { });
        // Changed after the panel exists, so it is a played frame that must pick it up: 864/960 =
        // 0.9.
        Screen.safeArea = new Rect(0, 0, 540, 864);
        f.Frames(1);
        Assert.Equal(0.9f, panel.GetComponent<RectTransform>()!.anchorMax.Y, 4);
    }

    /// <summary>
    /// A blank picture with four bytes per pixel; the tests use only its width and height.
    /// </summary>
    private static Sprite Picture(int w, int h) => new("picture", w, h, new byte[w * h * 4]);

    /// <summary>
    /// The smaller of 400/width and 300/height decides the scale. A 100 × 200 picture gets min(4,
    /// 1.5) = 1.5 and becomes 150 × 300; a 300 × 150 one gets min(1.33, 2) and becomes 400 × 200.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 400f, 200f)]
    [InlineData(100, 200, 150f, 300f)]
    [InlineData(300, 150, 400f, 200f)]
    public void AnImageKeepingItsPicturesProportionsIsShownWholeInsideItsRectangle(int pw, int ph, float w, float h)
    {
        using var f = new UiEffectsFixture();
        Image img = UiElements.Create<Image>("Picture", f.Canvas.transform);
        img.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        img.sprite = Picture(pw, ph);
        img.gameObject.AddComponent<AutoResizeImage>().keepSourceImageRatio = true;
        f.Frames(2);
        Assert.Equal(new Vector2(w, h), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void AnImageOfItsPicturesOwnSizeFollowsAChangeOfPictureOnTheNextFrame()
    {
        using var f = new UiEffectsFixture();
        Image img = UiElements.Create<Image>("Picture", f.Canvas.transform);
        img.sprite = Picture(64, 32);
        // With keepSourceImageRatio left alone, the rectangle takes the picture's pixel size
        // instead of fitting inside a given one.
        img.gameObject.AddComponent<AutoResizeImage>();
        f.Frames(1);
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
        img.sprite = Picture(20, 90);
        f.Frames(1);
        Assert.Equal(new Vector2(20, 90), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void DecorationBeyondTheMarkerIsClearedAndWhatStandsAtOrBeforeItStays()
    {
        using var f = new UiEffectsFixture();
        // Pieces stand at x = 3 while the marker stands at x = 0, so the outcome has to come from
        // z and the tag, not from sharing a line with the marker.
        GameObject Decor(float z, string tag = DistanceDestroy.DecorationTag)
        {
            var go = new GameObject("Decor " + z) { tag = tag };
            go.transform.position = new Vector3(3, 0, z);
            return go;
        }
        // The marker will be at z = 100: the piece exactly there stays and the one at 100.5 goes.
        // The untagged piece lies well beyond and shows that the tag is required.
        GameObject before = Decor(40f), at = Decor(100f), beyond = Decor(100.5f), far = Decor(400f), untagged = Decor(300f, "Untagged");
        var marker = new GameObject("Goal");
        marker.transform.position = new Vector3(0, 0, 100f);
        marker.AddComponent<DistanceDestroy>();
        f.Frames(2);
        Assert.True(before.IsAlive());
        Assert.True(at.IsAlive());
        Assert.True(untagged.IsAlive());
        Assert.False(beyond.IsAlive());
        Assert.False(far.IsAlive());
        // The array holds the four tagged pieces, whichever side of the marker they stood on, and
        // keeps its length after two of them are destroyed.
        Assert.Equal(4, marker.GetComponent<DistanceDestroy>()!.targetObjects.Length);
    }

    [Fact]
    public void AThrownPieceOfSceneryGetsARandomPushForwardAndIsGoneAfterTwoSeconds()
    {
        using var f = new UiEffectsFixture(seed: 3);
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Pizza " + i);
            go.transform.position = new Vector3(i * 3f, 10f, 0f);
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.mass = 1f;
            // Without gravity the vertical speed stays 0, so the velocities below show the push
            // alone.
            rb.useGravity = false;
            go.AddComponent<SphereCollider>();
            go.AddComponent<FakePizza>().rb = rb;
            pieces.Add(rb);
        }
        f.Frames(2);
        foreach (Rigidbody rb in pieces)
        {
            // Sideways speed lies between 1 and 2 and forward speed between 3 and 5, with 0.01
            // allowed for rounding.
            Assert.InRange(rb.velocity.X, 0.99f, 2.01f);
            Assert.Equal(0f, rb.velocity.Y, 3);
            Assert.InRange(rb.velocity.Z, 2.99f, 5.01f);
        }
        Assert.True(pieces.Select(p => p.velocity.X).Distinct().Count() > 4);
        // With the 2 frames already played this makes 116 frames, or 1.93 s, just short of the
        // two-second life. The 9 frames that follow bring it to 125, or 2.08 s, just past it.
        f.Seconds(1.9f);
        Assert.All(pieces, p => Assert.True(p.gameObject.IsAlive()));
        f.Seconds(0.15f);
        Assert.All(pieces, p => Assert.False(p.gameObject.IsAlive()));
    }

    [Fact]
    public void IdenticalFiguresStartTheirAnimationAtDifferentPoints()
    {
        using var f = new UiEffectsFixture(seed: 4);
        var animators = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            GameObject fan = CharacterBuilder.Build(null, CharacterLook.Footballer(i));
            Animator a = fan.AddComponent<Animator>();
            a.controller = HumanoidControllers.CreateRunner();
            a.SetBool(HumanoidControllers.Run, true);
            fan.AddComponent<AnimationRandomizer>();
            animators.Add(a);
        }
        f.Frames(3);
        // The remainder drops completed loops, so 2.3 counts as 0.3. All figures have played the
        // same three frames, so a spread in phase must come from where they started.
        float[] phases = animators.Select(a => a.GetCurrentAnimatorStateInfo(0).normalizedTime % 1f).ToArray();
        Assert.True(phases.Max() - phases.Min() > 0.2f, "the figures are out of step: " + string.Join(", ", phases));
    }
}
