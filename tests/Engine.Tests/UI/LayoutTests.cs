/*
 * Checks the geometry of the UI layer: where anchored elements land in view pixels, how filled and
 * aspect-preserving images cut their rectangle, and how a world-space canvas projects through a
 * camera. The tests place elements with the help of a UiFixture and compare the resulting
 * rectangles with arithmetic written out by hand. After a change of view size or a moved world
 * target, Frames has to run before the rectangles are read. The expected numbers have y growing
 * upward and a reference of 1080 × 1920 units, so a 540 × 960 view has scale 0.5.
 */
using System.Numerics;
using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;

namespace Zandoria.Engine.Tests.UI;

public class LayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.05f) => Assert.InRange(actual, expected - tol, expected + tol);

    /// <summary>
    /// Compares origin and size separately, so a right or top edge may be off by up to twice the
    /// tolerance before this fails.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tol = 0.05f)
    {
        Near(expected.x, actual.x, tol); Near(expected.y, actual.y, tol);
        Near(expected.width, actual.width, tol); Near(expected.height, actual.height, tol);
    }

    /// <summary>
    /// The scale lies between view width / 1080 and view height / 1920, chosen by match. At 600 ×
    /// 1280 these are 0.5556 and 0.6667, so match 0 gives the first and match 1 the second; in the
    /// other rows both ratios agree and match has no influence.
    /// </summary>
    [Theory]
    // view size, match, expected scale
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(720, 1280, 0.5f, 0.6666667f)]
    [InlineData(600, 1280, 0f, 0.5555556f)]   // narrower than 9:16, matching the width
    [InlineData(600, 1280, 1f, 0.6666667f)]   // ... matching the height
    public void AnchoredRectsFollowTheView(int w, int h, float match, float scale)
    {
        using var f = new UiFixture(w, h);
        Canvas canvas = UiElements.CreateCanvas("c", 0, match);
        Near(scale, canvas.scaleFactor, 1e-4f);
        Vector2 size = canvas.canvasSize;
        Near(w / scale, size.X, 0.01f);

        // a panel stretched with margins (left 40, bottom 100, right 40, top 200)
        RectTransform panel = UiElements.Create("panel", canvas.transform).Stretch(40, 100, 40, 200);
        // a button pinned to the panel's top-right corner, 20 units in
        RectTransform corner = UiElements.Create("corner", panel.transform).At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        // a centred element
        RectTransform mid = UiElements.Create("mid", panel.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));

        Near(new Rect(40 * scale, 100 * scale, w - 80 * scale, h - 300 * scale), panel.screenRect, 0.02f);
        // Offsets add up through the hierarchy: 40 + 20 units in from the right and 200 + 20 down
        // from the top. The size is subtracted as well because At(1, 1) hangs the element by its
        // own top-right corner.
        Near(new Rect(w - 60 * scale - 200 * scale, h - 220 * scale - 100 * scale, 200 * scale, 100 * scale), corner.screenRect, 0.02f);
        Vector2 panelCentre = panel.screenRect.center;
        Near(panelCentre.X, mid.screenRect.center.X, 0.02f);
        Near(panelCentre.Y, mid.screenRect.center.Y, 0.02f);
        // the rectangle in canvas units is the same at every view size
        Near(new Rect(size.X - 60 - 200, size.Y - 220 - 100, 200, 100), corner.canvasRect, 0.05f);
    }

    /// <summary>
    /// Anchored offsets are kept in canvas units, so a resize may change only pixels:
    /// anchoredPosition must come back exactly, while screenRect follows the new scale.
    /// </summary>
    [Fact]
    public void ResizingTheViewMovesAnchoredChildrenAndKeepsTheirOffsets()
    {
        using var f = new UiFixture(540, 960);
        Canvas canvas = f.Canvas();
        RectTransform topRight = UiElements.Create("tr", canvas.transform).At(new Vector2(1, 1), new Vector2(-50, -50), new Vector2(100, 100));
        f.Frames(1);
        Near(540 - 25 - 50, topRight.screenRect.x);

        Screen.SetViewSize(720, 1280, 96f); // the window grew (letterboxed view 720 × 1280)
        f.Frames(1);
        Assert.Equal(new Vector2(-50, -50), topRight.anchoredPosition);
        // The new scale is 720 / 1080, which turns the 150 units of offset and size into 100 px:
        // the rect starts at (620, 1180).
        Near(720 - (50 + 100) * (720f / 1080f), topRight.screenRect.x, 0.02f);
        Near(1280 - (50 + 100) * (720f / 1080f), topRight.screenRect.y, 0.02f);
    }

    [Fact]
    public void MovingTheTransformDirectlyShowsInTheAnchoredPosition()
    {
        using var f = new UiFixture();
        Canvas canvas = f.Canvas();
        RectTransform a = UiElements.Create("a", canvas.transform).At(new Vector2(0, 0), new Vector2(100, 100), new Vector2(50, 50));
        // overlay world positions are view pixels: move the pivot to (200, 300)
        a.transform.position = new Vector3(200, 300, 0);
        // With the anchor in the canvas's lower-left corner and scale 0.5, 200 px are 400 units
        // and 300 px are 600. The way back turns 10 and 20 units into 5 and 10 px.
        Near(400, a.anchoredPosition.X, 0.01f);
        Near(600, a.anchoredPosition.Y, 0.01f);
        a.anchoredPosition = new Vector2(10, 20);
        Near(5, a.transform.position.X, 0.01f);
        Near(10, a.transform.position.Y, 0.01f);
    }

    [Fact]
    public void RotationAndScaleComeFromTheTransform()
    {
        using var f = new UiFixture();
        Canvas canvas = f.Canvas();
        RectTransform a = UiElements.Create("a", canvas.transform).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        a.transform.localRotation = Quaternion.Euler(0, 0, 90);
        a.transform.localScale = new Vector3(2, 2, 1);
        Span<Vector3> c = stackalloc Vector3[4];
        a.GetWorldCorners(c);
        // 200 × 100 units, doubled, turned a quarter: 100 × 200 px at scale 0.5 around the centre
        Rect box = a.screenRect;
        Near(new Rect(270 - 50, 480 - 100, 100, 200), box, 0.05f);
        // The turned box spans x 220 to 320 and y 380 to 580, the unturned one x 170 to 370 and y
        // 430 to 530. This point lies only in the first and the next point only in the second, so
        // a hit test that ignored rotation would fail both.
        Assert.True(a.ContainsScreenPoint(new Vector2(270, 570)));
        Assert.False(a.ContainsScreenPoint(new Vector2(330, 480)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0, 0, 100, 20)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0, 20, 100, 20)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 0, 0, 100, 40)] // clamped
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, 0, 0, 0, 40)]
    public void LinearFillCoversItsShare(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        Image img = UiElements.Create<Image>("bar", f.Canvas().transform);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        Rect filled = img.LinearFill(new Rect(0, 0, 100, 40), out Vector4 uv);
        Near(new Rect(x, y, w, h), filled, 1e-4f);
        // uv holds the minimum u and v, then the maximum. Its share must equal the rect's share,
        // so that a partly filled bar crops the sprite instead of squeezing it.
        Near(filled.width / 100f, uv.Z - uv.X, 1e-5f);
        Near(filled.height / 40f, uv.W - uv.Y, 1e-5f);
    }

    [Theory]
    [InlineData(0.125f, FillOrigin.RadialTop, true)]
    [InlineData(0.25f, FillOrigin.RadialBottom, true)]
    [InlineData(0.6f, FillOrigin.RadialLeft, false)]
    [InlineData(0.9f, FillOrigin.RadialRight, true)]
    [InlineData(1f, FillOrigin.RadialTop, true)]
    public void RadialFillSweepsItsShareOfTheTurn(float amount, int origin, bool clockwise)
    {
        using var f = new UiFixture();
        Image img = UiElements.Create<Image>("ring", f.Canvas().transform);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var r = new Rect(-50, -50, 100, 100); // square: area share equals the angle share
        // pts[0] is the hub of a triangle fan and the other points run along the outline. A
        // rectangle needs at most seven: hub, start, four corners and end.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.RadialFill(r, pts);
        float area = 0;
        for (int i = 1; i < n - 1; i++)
        {
            Vector2 a = pts[i] - pts[0], b = pts[i + 1] - pts[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        // the sweep starts on the origin side and turns the right way
        Vector2 start = pts[1] - pts[0];
        Vector2 expectStart = origin switch { FillOrigin.RadialRight => new(1, 0), FillOrigin.RadialTop => new(0, 1), FillOrigin.RadialLeft => new(-1, 0), _ => new(0, -1) };
        Assert.True(Vector2.Dot(Vector2.Normalize(start), expectStart) > 0.999f);
        Vector2 second = pts[2] - pts[0];
        float cross = start.X * second.Y - start.Y * second.X;
        if (amount < 1f) Assert.True(clockwise ? cross < 0 : cross > 0);
        // the sweep's angle is the fill's share of a turn; the fan stays inside the rect
        float startAngle = MathF.Atan2(start.Y, start.X);
        Vector2 end = pts[n - 1] - pts[0];
        // Clockwise subtracts: from the top (90°) an eighth of a turn ends at 45°. Comparing
        // directions by dot product saves wrapping angles such as -324°.
        float expected = startAngle + (clockwise ? -1 : 1) * amount * MathF.PI * 2f;
        Assert.True(Vector2.Dot(Vector2.Normalize(end), new Vector2(MathF.Cos(expected), MathF.Sin(expected))) > 0.999f);
        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(pts[i].X) <= 50.001f && MathF.Abs(pts[i].Y) <= 50.001f);
        // An eighth of a turn is the triangle between a side's middle and a corner, 50 × 50 / 2 =
        // 1250, exactly 0.125 of 10000. At 0.6 or 0.9 the last spoke falls between such lines,
        // where equal angles do not cover equal areas.
        if (amount is 0.125f or 0.25f or 1f) Near(amount * 10000f, area, 1f); // shares whose area matches by symmetry
    }

    [Fact]
    public void PreserveAspectAndNativeSize()
    {
        using var f = new UiFixture();
        Image img = UiElements.Create<Image>("pic", f.Canvas().transform);
        img.sprite = new Sprite("wide", 200, 100, new byte[200 * 100 * 4]);
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.rectTransform.rect.size);
        img.rectTransform.sizeDelta = new Vector2(300, 300);
        img.preserveAspect = true;
        // The 2:1 sprite is limited by the width: 300 wide leaves 150 high, centred in the square,
        // so y starts at -75.
        Near(new Rect(-150, -75, 300, 150), img.DrawRect(), 1e-3f);
    }

    [Fact]
    public void WorldSpaceCanvasFollowsItsTargetAndScalesWithDistance()
    {
        using var f = new UiFixture(540, 960);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var player = new GameObject("player");
        player.transform.position = new Vector3(1, 0, 10);

        var barGo = new GameObject("skill bar");
        RectTransform bar = UiElements.RectOf(barGo);
        bar.sizeDelta = new Vector2(200, 40);
        Canvas world = barGo.AddComponent<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        world.worldTarget = player.transform;
        world.worldOffset = new Vector3(0, 2, 0);
        barGo.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        f.Frames(1);

        // Pixels per world unit at distance 1: half the view height over the tangent of half the
        // field of view, about 831.
        float focal = 480f / MathF.Tan(30f * Mathf.Deg2Rad);
        Rect r = bar.screenRect;
        // +x is to the right of a camera looking down +z; the bar is 2 world units wide
        Near(270 + focal / 10f, r.center.X, 0.05f);
        Near(480 + 2 * focal / 10f, r.center.Y, 0.05f);
        Near(2 * focal / 10f, r.width, 0.05f);

        player.transform.position = new Vector3(1, 0, 20);
        f.Frames(1);
        // Twice the distance halves the width, from about 166 to 83 px: the bar keeps its world
        // size, not its screen size.
        Near(2 * focal / 20f, bar.screenRect.width, 0.05f);

        player.transform.position = new Vector3(0, 0, -5); // behind the camera: neither drawn nor hit
        f.Frames(1);
        Assert.False(world.visible);
    }
}
