/*
 * Draws real frames in a window and checks the result through screenshot pixels, upload state and
 * allocated bytes. Each test creates a Runtime, asks NoWindow for a window and returns early if
 * there is none, then builds a screen and calls Frame. Canvas units are drawn at half size in the
 * 540 by 960 window, so a panel 900 units wide covers 450 pixels. Screenshots go to the artefact
 * folder, and the gallery test makes one to be looked at, without asserting on its pixels.
 */
using System.Numerics;
using Xunit;
using Xunit.Abstractions;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Image = Zandoria.Engine.UI.Image;
using Sprite = Zandoria.Engine.UI.Sprite;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.Engine.Tests.UI;

/// <summary>Checks what the canvas puts on screen; these need a display and say so without one.</summary>
public class UiDrawingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns true when the test has to stop, after writing the reason to the test output; the
    /// caller then returns and the test counts as passed. On false, win is an open window that the
    /// caller must dispose.
    /// </summary>
    private bool NoWindow(out UiWindow? win, int w = 540, int h = 960)
    {
        win = null;
        if (UiWindow.Unavailable() is { } why) { output.WriteLine($"not run: {why}"); return true; }
        win = UiWindow.Open(w, h);
        if (win is null) { output.WriteLine("not run: the window did not open"); return true; }
        return false;
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is ignored.
    /// </summary>
    private static bool Close((byte r, byte g, byte b, byte a) px, Color c, int tol = 24) =>
        Math.Abs(px.r - c.r * 255) <= tol && Math.Abs(px.g - c.g * 255) <= tol && Math.Abs(px.b - c.b * 255) <= tol;

    /// <summary>View pixel (y up) to image row/column (y down).</summary>
    private static (int x, int y) Img(Vector2 p) => ((int)p.X, 959 - (int)p.Y);

    [Fact]
    public void PanelWithFillButtonAndLabel()
    {
        // The runtime is declared outside the window's using block, so the window is closed before
        // the runtime is disposed.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        if (NoWindow(out UiWindow? win)) return;
        using (win)
        {
            Canvas canvas = UiElements.CreateCanvas("Canvas");
            Image panel = UiElements.Create<Image>("panel", canvas.transform);
            panel.sprite = Sprites.Panel;
            panel.type = ImageType.Sliced;
            panel.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
            Image bar = UiElements.Create<Image>("fill", panel.transform);
            bar.color = Sprites.Primary;
            bar.type = ImageType.Filled;
            // The bar is 600 units wide and centred, so half a fill covers x from -300 to 0 and
            // leaves 0 to 300 open. The samples at -200 and 200 lie well inside each half.
            bar.fillAmount = 0.5f;
            bar.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(600, 80));
            Image btn = UiElements.Create<Image>("button", panel.transform);
            btn.sprite = Sprites.ButtonDanger;
            btn.type = ImageType.Sliced;
            btn.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(500, 160));
            btn.gameObject.AddComponent<Button>();
            Text label = UiElements.Create<Text>("label", panel.transform);
            label.text = "Level 5";
            label.fontSize = 96;
            label.color = Sprites.Ink;
            label.rectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(800, 140));

            win!.Frame(rt);
            string path = Path.Combine(UiWindow.ArtefactDir, "ui-panel.png");
            // The screenshot is unmanaged memory that now belongs to this test, hence the
            // UnloadImage in the finally block, which also runs when an assertion fails.
            Raylib_cs.Image shot = win.Frame(rt, path)!.Value;
            output.WriteLine($"screenshot: {path}");
            try
            {
                Color sky = new(91 / 255f, 184 / 255f, 1f);
                Assert.True(Close(UiWindow.Pixel(shot, 10, 10), sky), "outside the panel is the background");
                // panel body (white), between the bar and the label
                (int x, int y) = Img(UiFixture.Px(-300, 150));
                // The bar's lower edge is at 250 - 40 = 210 and the label's upper edge at 70, so y
                // = 150 touches neither.
                Assert.True(Close(UiWindow.Pixel(shot, x, y), Color.white, 8), "panel body is white");
                // fill: the left half of the bar is green, its right half is panel white
                (x, y) = Img(UiFixture.Px(-200, 250));
                Assert.True(Close(UiWindow.Pixel(shot, x, y), Sprites.Primary, 6), "filled part is green");
                (x, y) = Img(UiFixture.Px(200, 250));
                Assert.True(Close(UiWindow.Pixel(shot, x, y), Color.white, 8), "unfilled part shows the panel");
                // the button's face is red (off its top band)
                (x, y) = Img(UiFixture.Px(-200, -310));
                var face = UiWindow.Pixel(shot, x, y);
                // The button covers x from -250 to 250 and y from -380 to -220, so the sample is
                // inside it, 10 units below its middle. Ranges are used instead of an exact
                // colour, so shading on the face is allowed.
                Assert.True(face.r > 200 && face.g < 110 && face.b < 110, $"button face is red, got {face}");
                // the label leaves dark ink inside its box and none far outside it
                int ink = 0;
                // The label's box of 800 by 140 units is 400 by 70 pixels around the window's
                // centre (270, 480), which is what the two loops cover. Here yy counts upwards, so
                // 959 - yy gives the image row.
                for (int yy = 480 - 35; yy < 480 + 35; yy++)
                    for (int xx = 270 - 200; xx < 270 + 200; xx++)
                        if (Close(UiWindow.Pixel(shot, xx, 959 - yy), Sprites.Ink, 40)) ink++;
                // The wide tolerance of 40 also counts letter pixels slightly blended with the
                // white behind them. Over 400 of the 28,000 pixels scanned must be ink, so stray
                // dots do not pass.
                Assert.True(ink > 400, $"label drew {ink} ink pixels");
                // a rounded corner: the very corner of the panel's body is not white
                (x, y) = Img(new Vector2(270 - 225 + 1, 480 + 250 - 1));
                // The sample is one pixel inside the panel's upper left corner: 270 - 225 + 1 = 46
                // across and 480 + 250 - 1 = 729 up. A square corner would be white there.
                Assert.False(Close(UiWindow.Pixel(shot, x, y), Color.white, 8), "corners are rounded");
            }
            finally { Raylib_cs.Raylib.UnloadImage(shot); }
        }
    }

    [Fact]
    public void ASpriteDrawnSmallShowsItsMipmapsNotItsFinestPixels()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        if (NoWindow(out UiWindow? win)) return;
        using (win)
        {
            // one-pixel black and white checks, drawn at under a fifth of their size: only the uploaded
            // mip chain gives the even grey (level 0 alone aliases to black and white, or draws nothing)
            const int size = 256;
            byte[] rgba = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // The parity of x + y picks the colour: (0, 0) is white, (1, 0) and (0, 1) are
                    // black, (1, 1) is white again.
                    byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                    int i = (y * size + x) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                    rgba[i + 3] = 255;
                }
            Canvas canvas = UiElements.CreateCanvas("Canvas");
            Image checks = UiElements.Create<Image>("checks", canvas.transform);
            checks.sprite = new Sprite("checks", size, size, rgba);
            // 96 units are 48 pixels on screen, so each drawn pixel stands for more than five
            // texels in each direction.
            checks.rectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
            win!.Frame(rt);
            Raylib_cs.Image shot = win.Frame(rt, Path.Combine(UiWindow.ArtefactDir, "ui-mipmaps.png"))!.Value;
            try
            {
                // Samples lie within 12 pixels of the centre while the picture reaches 24, so
                // blending at its edges cannot affect them.
                for (int dy = -12; dy <= 12; dy += 3)
                    for (int dx = -12; dx <= 12; dx += 3)
                    {
                        var px = UiWindow.Pixel(shot, 270 + dx, 480 + dy);
                        // Black and white in equal parts average 127.5, so each channel must be
                        // between 104 and 152.
                        Assert.True(Math.Abs(px.r - 128) <= 24 && Math.Abs(px.g - 128) <= 24 && Math.Abs(px.b - 128) <= 24, $"grey at ({dx}, {dy}), got {px}");
                    }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(shot);
            }
        }
    }

    /// <summary>A hidden group of <paramref name="n"/> small pictures, each its own sprite, made ready for upload.</summary>
    private static (GameObject group, Sprite[] sprites) HiddenPictures(Transform canvas, string name, int n)
    {
        RectTransform group = UiElements.Create(name, canvas);
        // The group is hidden before it has children, so no picture can be drawn, and thereby
        // uploaded, until the test shows the group.
        group.gameObject.SetActive(false);
        var sprites = new Sprite[n];
        for (int k = 0; k < n; k++)
        {
            var rgba = new byte[4 * 4 * 4];
            // Every fourth byte is alpha and set to 255; the others shift by 7 from one picture to
            // the next.
            for (int j = 0; j < rgba.Length; j++) rgba[j] = (byte)(j % 4 == 3 ? 255 : (k * 7 + j) % 256);
            Image img = UiElements.Create<Image>(name + k, group.transform);
            img.sprite = sprites[k] = new Sprite(name + k, 4, 4, rgba);
            // Preparation is only started here; the caller waits for isReady before it relies on
            // the result.
            sprites[k].BeginPreparing();
            // Places the pictures in rows of 30 by anchor. The integer division k / 30 gives the
            // row, so picture 31 is at (1/30, 1/30) and picture 599 at (29/30, 19/30).
            img.rectTransform.At(new Vector2((k % 30) / 30f, (k / 30) / 30f), Vector2.Zero, new Vector2(8, 8));
        }
        return (group.gameObject, sprites);
    }

    // hundreds of pictures first drawn in play: each first upload used to add to a list that grew
    [Fact]
    public void PicturesFirstDrawnInPlayAllocateNothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        if (NoWindow(out UiWindow? win)) return;
        using (win)
        {
            Canvas canvas = UiElements.CreateCanvas("Canvas");
            var (warm, warmSprites) = HiddenPictures(canvas.transform, "warm", 4);
            var (later, laterSprites) = HiddenPictures(canvas.transform, "later", 600);
            // Waiting here keeps the preparation work out of the measured frames, which should
            // contain only the first draw and upload.
            SpinWait.SpinUntil(() => warmSprites.All(x => x.isReady) && laterSprites.All(x => x.isReady), 10_000);
            for (int i = 0; i < 3; i++) win!.Frame(rt);
            warm.SetActive(true);
            // The four warm pictures go through a first upload before counting starts, so one-time
            // costs of that path are not charged to the 600 pictures that follow.
            for (int i = 0; i < 5; i++) win!.Frame(rt);
            Assert.All(warmSprites, x => Assert.True(x.isUploaded));

            later.SetActive(true);
            // a busy machine may add a lock's first contention (tens of bytes) to some frame; the list grew by kilobytes
            long all = 0;
            for (int i = 0; i < 10; i++)
            {
                // Each frame is counted by itself so that the log line, which builds a string,
                // falls outside the count.
                long before = GC.GetAllocatedBytesForCurrentThread();
                win!.Frame(rt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                output.WriteLine($"frame {i}: {bytes} B");
                all += bytes;
            }
            // Without this check, frames that had put off the uploads would also look free of
            // allocation.
            Assert.All(laterSprites, x => Assert.True(x.isUploaded));
            Assert.True(all < 1024, $"the frames after they showed allocated {all} B");
            // and every one of them is let go when the window's textures are
            UiRenderer.ReleaseGpuResources();
            Assert.All(laterSprites, x => Assert.False(x.isUploaded));
            Assert.All(warmSprites, x => Assert.False(x.isUploaded));
        }
    }

    [Fact]
    public void DrawingAnUnchangedScreenAllocatesNothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        if (NoWindow(out UiWindow? win)) return;
        using (win)
        {
            TypicalScreen.Build();
            for (int i = 0; i < 5; i++) win!.Frame(rt);
            // The screenshot frame comes before the counter is read, because building the path
            // alone allocates.
            win!.Frame(rt, Path.Combine(UiWindow.ArtefactDir, "ui-typical.png"));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) win.Frame(rt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"60 drawn frames allocated {bytes} bytes");
            // The limit is exactly zero over all 60 frames together; the screen has settled, so no
            // slack is given for first uploads.
            Assert.Equal(0, bytes);
        }
    }

    /// <summary>
    /// Puts many kinds of element on one screen and saves a picture of it. It has no assertions, so
    /// it fails only if building, drawing or saving throws.
    /// </summary>
    [Fact]
    public void GalleryOfSpritesFillsAndWorldWidgets()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        if (NoWindow(out UiWindow? win)) return;
        using (win)
        {
            Canvas canvas = UiElements.CreateCanvas("Canvas");
            Transform root = canvas.transform;
            Sprite[] all = [Sprites.Panel, Sprites.ButtonPrimary, Sprites.ButtonSecondary, Sprites.ButtonDanger, Sprites.Coin, Sprites.Gem, Sprites.CardYellow, Sprites.CardRed, Sprites.Badge, Sprites.Star, Sprites.StarEmpty, Sprites.Arrow, Sprites.DotFilled, Sprites.DotEmpty, Sprites.SwitchKnob, Sprites.Trophy, Sprites.Boot, Sprites.Ball];
            for (int i = 0; i < all.Length; i++)
            {
                Image img = UiElements.Create<Image>(all[i].name, root);
                img.sprite = all[i];
                img.preserveAspect = true;
                // Lays the pictures out six to a row, 170 units apart, from the top left, where
                // negative y goes down. Picture 7 is at (210, -490), and the last column ends at
                // 890 + 150 = 1040 units.
                img.rectTransform.At(new Vector2(0, 1), new Vector2(40 + (i % 6) * 170, -320 - (i / 6) * 170), new Vector2(150, 150));
                // With the pivot at the top left, the position names that corner of the picture
                // instead of its middle.
                img.rectTransform.pivot = new Vector2(0, 1);
                // A sprite with a border is stretched by its middle so its corners keep their
                // shape; one without is drawn whole.
                if (all[i].border != Vector4.Zero) img.type = ImageType.Sliced;
            }
            Image track = UiElements.Create<Image>("switch", root);
            track.sprite = Sprites.SwitchTrack;
            track.type = ImageType.Sliced;
            track.color = Sprites.Primary;
            track.rectTransform.At(new Vector2(0, 1), new Vector2(120, -900), new Vector2(136, 72));
            Image logo = UiElements.Create<Image>("logo", root);
            logo.sprite = Sprites.Logo;
            logo.rectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(960, 260));
            for (int i = 0; i < 4; i++)
            {
                Image radial = UiElements.Create<Image>("radial" + i, root);
                radial.sprite = Sprites.Coin;
                radial.type = ImageType.Filled;
                radial.fillMethod = FillMethod.Radial360;
                radial.fillOrigin = i;
                // The four coins are filled to 0.2, 0.45, 0.7 and 0.95, each from a different
                // origin.
                radial.fillAmount = 0.2f + i * 0.25f;
                radial.rectTransform.At(new Vector2(0, 0), new Vector2(200 + i * 200, 760), new Vector2(150, 150));
            }
            // rotated and squashed elements, a clipped list
            Image turned = UiElements.Create<Image>("turned", root);
            turned.sprite = Sprites.CardYellow;
            turned.rectTransform.At(new Vector2(0, 0), new Vector2(900, 560), new Vector2(96, 128));
            turned.transform.localRotation = Quaternion.Euler(0, 0, 20);
            RectTransform clip = UiElements.Create("clip", root).At(new Vector2(0, 0), new Vector2(300, 560), new Vector2(400, 140));
            clip.gameObject.AddComponent<RectMask2D>();
            Text clipped = UiElements.Create<Text>("clipped", clip.transform);
            clipped.text = "Clipped text runs past its mask";
            clipped.fontSize = 64;
            // Overflow keeps the text on one line, so it runs past the 400 unit mask; with
            // wrapping it would break into lines and there would be less to clip at the side.
            clipped.horizontalOverflow = HorizontalWrapMode.Overflow;
            clipped.color = Color.white;
            clipped.rectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(400, 100));
            clipped.rectTransform.pivot = new Vector2(0, 0.5f);
            clipped.alignment = TextAnchor.MiddleLeft;
            // a world-space skill bar over a "footballer" 10 units ahead
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var player = new GameObject("player");
            player.transform.position = new Vector3(-1.2f, -1.5f, 10f);
            var barGo = new GameObject("skill bar");
            RectTransform bar = UiElements.RectOf(barGo);
            bar.sizeDelta = new Vector2(300, 50);
            Canvas world = barGo.AddComponent<Canvas>();
            world.renderMode = RenderMode.WorldSpace;
            world.worldTarget = player.transform;
            // The bar is placed relative to the player: 2 units above (-1.2, -1.5, 10) is (-1.2,
            // 0.5, 10).
            world.worldOffset = new Vector3(0, 2, 0);
            // The rect is sized in canvas units and the scale turns them into world units: 300 by
            // 50 becomes 1.5 by 0.25. Without it the bar would be 300 world units wide.
            barGo.transform.localScale = new Vector3(0.005f, 0.005f, 0.005f);
            Image back = UiElements.Create<Image>("back", barGo.transform);
            back.sprite = Sprites.RoundedRect;
            back.type = ImageType.Sliced;
            back.color = Sprites.Ink;
            back.rectTransform.Stretch();
            Image skill = UiElements.Create<Image>("skill", barGo.transform);
            skill.color = Sprites.CoinGold;
            skill.type = ImageType.Filled;
            skill.fillAmount = 0.7f;
            // An inset of 8 on each side leaves the back visible as a frame. The fill area is 284
            // by 34 units, of which 0.7 is about 199 units across.
            skill.rectTransform.Stretch(8, 8, 8, 8);
            Text arabic = UiElements.Create<Text>("arabic", root);
            arabic.text = "\uFE92\uFECC\uFEDF\uFE8D"; // presentation forms in visual order, as the shaper gives them
            arabic.rightToLeft = true;
            arabic.fontSize = 80;
            arabic.color = Color.white;
            // For a right-to-left text this lines up at the right edge, since the sides are
            // mirrored.
            arabic.alignment = TextAnchor.MiddleLeft;
            arabic.rectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 120));
            arabic.gameObject.AddComponent<Outline>().effectColor = Sprites.Ink;
            win!.Frame(rt);
            win.Frame(rt, Path.Combine(UiWindow.ArtefactDir, "ui-gallery.png"));
        }
    }
}
