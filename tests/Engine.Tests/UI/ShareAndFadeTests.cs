/*
 * Exercises the overlays drawn above a game: the share dialog that answers ShareSheet requests and
 * the full-view images that follow ScreenFade. Requests and fades are set through static calls and
 * appear in the frames after them, so a test acts, runs frames and then inspects
 * ShareDialog.Current or the fade image. Tests that replace the clipboard, the language or the
 * back-button setting put them back in a finally block, as these are static. Several tests measure
 * allocated bytes, and there the work done before the first reading matters. The last one renders
 * in a real window and samples pixels of its screenshots.
 */
using System.Numerics;
using Xunit;
using Xunit.Abstractions;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Localization;
using Zandoria.Engine.Platform;
using Zandoria.Engine.UI;
using Color = Zandoria.Engine.Core.Color;
using Image = Zandoria.Engine.UI.Image;

namespace Zandoria.Engine.Tests.UI;

/// <summary>
/// xUnit creates an instance per test and passes in the output helper, which records the byte
/// counts, the screenshot paths and the reason when the window test does not run.
/// </summary>
public class ShareAndFadeTests(ITestOutputHelper output)
{
    /// <summary>
    /// These three texts serve both as input and as expected output. The prepared-share test also
    /// needs the same words in PrepareShare and Show, because different words lead to another
    /// dialog.
    /// </summary>
    private const string Subject = "Level 5 cleared";
    private const string Message = "I scored 3 goals in one run";
    private const string Link = "https://example.org/zandoria";

    private static Vector2 Centre(Component c)
    {
        Rect r = UiElements.RectOf(c.gameObject).screenRect;
        return r.center;
    }

    /// <summary>
    /// Makes a copy fail by exception. The copy button has to absorb it: nothing may escape through
    /// Tap, and the caption must not claim success.
    /// </summary>
    private sealed class ThrowingClipboard : IClipboard
    {
        public void SetText(string text) => throw new InvalidOperationException("clipboard is locked");
        public string? GetText() => null;
    }

    [Fact]
    public void DialogFollowsTheSheet()
    {
        using var f = new UiFixture();
        ShareSheet.Show(Subject, Message, Link);
        f.Frames(1);

        ShareDialog d = Assert.IsType<ShareDialog>(ShareDialog.Current);
        Assert.True(ShareDialog.IsOpen);
        Assert.Equal(Subject, d.title!.text);
        Assert.Equal(Message, d.message!.text);
        Assert.Equal(Link, d.link!.text);
        Assert.Equal("Copy link", d.copyCaption.text);
        Assert.Equal("Close", d.closeCaption.text);
        Assert.False(d.title.rightToLeft);
        Assert.Null(d.picture);
        Canvas top = UiSystem.For(f.rt).Canvases[^1];
        Assert.Equal(PlatformOverlaySystem.CanvasSortingOrder, top.sortingOrder);
        Assert.Same(top, d.GetComponentInParent<Canvas>());
        // the canvas outlives the scene, so a fade or the dialog carries over a load
        Assert.True(f.rt.SurvivesSceneLoads(top.gameObject));

        // opening: faded and scaled in over a quarter of a second of real time, also in a paused game
        Time.timeScale = 0f;
        Assert.True(d.group.alpha < 0.2f);
        // Sixteen frames at 60 per second are 0.267 s, just past the 0.25 s opening. With
        // timeScale at 0 an animation on game time would not have moved.
        f.Frames(16);
        Assert.Equal(1f, d.group.alpha, 3);
        Assert.Equal(1f, d.panel.transform.localScale.X, 3);
        // the texts sit inside the panel, one under the other
        Rect panel = UiElements.RectOf(d.panel.gameObject).screenRect;
        // Larger y is higher on the view, so reading the dialog from top to bottom means falling
        // values.
        float titleY = Centre(d.title).Y, messageY = Centre(d.message).Y, linkY = Centre(d.link).Y, copyY = Centre(d.copyButton).Y;
        Assert.True(panel.yMax > titleY && titleY > messageY && messageY > linkY && linkY > copyY && copyY > panel.yMin,
            $"panel {panel}, title {titleY}, message {messageY}, link {linkY}, buttons {copyY}");

        // a new request replaces the open dialog; there is never more than one
        ShareSheet.Show("Again", "", "");
        f.Frames(1);
        ShareDialog again = ShareDialog.Current!;
        Assert.NotSame(d, again);
        // Replaced means destroyed, not hidden. The empty message and link then build no text
        // element in the new dialog.
        Assert.False(d.IsAlive());
        Assert.Null(again.message);
        Assert.Null(again.link);
        Assert.Single(f.rt.Objects, o => o.IsAlive() && o.GetComponent<ShareDialog>() is not null);

        // closed by its button: the sheet closes and the dialog is hidden
        f.Frames(16);
        f.Tap(Centre(again.closeButton));
        Assert.False(ShareSheet.IsOpen);
        Assert.False(ShareDialog.IsOpen);
        Assert.False(again.isActiveAndEnabled);
        Assert.Null(UiSystem.For(f.rt).Raycast(Centre(again.panel)));

        // closed by code that never saw the dialog
        ShareSheet.Show(Subject, Message, Link);
        f.Frames(1);
        ShareDialog third = ShareDialog.Current!;
        ShareSheet.Close();
        f.Frames(1);
        Assert.False(ShareDialog.IsOpen);
        Assert.False(third.isActiveAndEnabled);
        // Closing hides without destroying: one live object still carries a ShareDialog, and the
        // earlier ones have not piled up.
        Assert.Single(f.rt.Objects, o => o.IsAlive() && o.GetComponent<ShareDialog>() is not null);
    }

    // a share button's click built the dialog, a panel of objects and texts, every time
    [Fact]
    public void A_prepared_share_opens_again_and_again_without_allocating_and_each_time_from_the_start()
    {
        using var f = new UiFixture();
        f.Canvas(0);
        PlatformOverlaySystem overlay = PlatformOverlaySystem.For(f.rt);
        overlay.PrepareShare(Subject, Message, Link);
        // the game keeps tweens ready for its interface's animations
        Zandoria.Engine.Tweening.TweenSystem.Current.Prewarm(8);
        // Settling frames: one-time work must be done before the first byte reading, or the first
        // share would not come out as 0.
        f.Frames(3);
        Assert.False(ShareDialog.IsOpen);
        var shown = new List<ShareDialog>();
        var bytes = new List<long>();
        for (int share = 0; share < 3; share++)
        {
            // Counts only this thread, so tests running in parallel do not disturb it. The
            // readings cover three spans (show, animate, close) with the assertions between them,
            // because what an assertion allocates must not be charged to the dialog.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ShareSheet.Show(Subject, Message, Link);
            f.Frames(1);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            ShareDialog d = ShareDialog.Current!;
            // the open animation starts over
            Assert.True(d.group.alpha < 0.2f);
            // A reused dialog left at scale 1 from its last showing would fail here from the
            // second round on.
            Assert.True(d.panel.transform.localScale.X < 0.95f);
            before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(20);
            spent += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(d.group.alpha > 0.999f);
            before = GC.GetAllocatedBytesForCurrentThread();
            ShareDialog.CloseTopmost();
            f.Frames(2);
            // The argument is worked out before Add runs, so growth of the list itself is not
            // counted.
            bytes.Add(spent + GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(ShareDialog.IsOpen);
            Assert.False(d.isActiveAndEnabled);
            shown.Add(d);
        }
        Assert.Equal([0L, 0L, 0L], bytes);
        ShareDialog kept = shown[0];
        Assert.All(shown, d => Assert.Same(kept, d));
        Assert.Equal(3, ShareSheet.Requests.Count);

        // other words build their own dialog
        ShareSheet.Show("Again", Message, Link);
        f.Frames(1);
        Assert.NotSame(kept, ShareDialog.Current);
        Assert.Equal("Again", ShareDialog.Current!.title!.text);
    }

    [Fact]
    public void CopyPutsTheLinkOnTheClipboardAndSaysSoOnlyWhenItDid()
    {
        // The clipboard is static and outlives the test. The fixture is declared inside the try,
        // so it is disposed before finally puts the old clipboard back.
        IClipboard keep = ShareSheet.Clipboard;
        try
        {
            using var f = new UiFixture();
            var clip = new MemoryClipboard();
            ShareSheet.Clipboard = clip;
            ShareSheet.Show(Subject, Message, Link);
            f.Frames(20);
            ShareDialog d = ShareDialog.Current!;

            f.Tap(Centre(d.copyButton));
            Assert.Equal(Message + " " + Link, clip.Text);
            Assert.Equal("Copied!", d.copyCaption.text);
            Assert.True(ShareDialog.IsOpen, "copying leaves the dialog open");
            // CopiedFor is in seconds. The cast drops a fraction of a frame, and the two extra
            // frames cover that and the frame in which the caption changes back; 1.5 s, for
            // instance, would give 92 frames.
            f.Frames((int)(ShareDialog.CopiedFor * 60) + 2);
            Assert.Equal("Copy link", d.copyCaption.text);

            // a copy that failed is not reported as done
            ShareSheet.Clipboard = new ThrowingClipboard();
            f.Tap(Centre(d.copyButton));
            Assert.Equal("Copy link", d.copyCaption.text);
        }
        finally { ShareSheet.Clipboard = keep; }
    }

    [Fact]
    public void TheBackdropKeepsThePointerOffTheGame()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas game = f.Canvas(0);
        // one button the panel will cover, one only the dim backdrop will
        f.Button(game.transform, "under panel", Vector2.Zero, new Vector2(300, 120), clicks);
        f.Button(game.transform, "under backdrop", new Vector2(0, 850), new Vector2(300, 120), clicks);

        ShareSheet.Show(Subject, Message, Link);
        f.Frames(20);
        f.Tap(UiFixture.Px(0, 0));
        f.Tap(UiFixture.Px(0, 850));
        Assert.Empty(clicks);
        Assert.True(ShareDialog.IsOpen, "a tap outside the panel does not close it");

        // The return value tells whether a dialog was open to close, so the second call gives
        // false.
        Assert.True(ShareDialog.CloseTopmost());
        Assert.False(ShareDialog.CloseTopmost());
        f.Frames(1);
        f.Tap(UiFixture.Px(0, 0));
        f.Tap(UiFixture.Px(0, 850));
        // The same two points now click both buttons, which proves that the empty list above came
        // from the dialog and not from taps that missed.
        Assert.Equal(["under panel", "under backdrop"], clicks);
    }

    [Fact]
    public void EscapeClosesTheDialogBeforeItLeavesTheGame()
    {
        bool keep = Input.Input.backButtonLeavesApp;
        try
        {
            Input.Input.backButtonLeavesApp = true;
            using var f = new UiFixture();
            ShareSheet.Show(Subject, Message, Link);
            f.Frames(2);
            f.input.Key(KeyCode.Escape);
            f.Frames(2);
            Assert.False(ShareDialog.IsOpen);
            Assert.False(ShareSheet.IsOpen);
            // The first Escape is used up by the dialog. If it also reached the back-button
            // handling, which is switched on here, the game would quit under a player who only
            // meant to close the sheet.
            Assert.False(f.rt.QuitRequested);
            f.input.Key(KeyCode.Escape);
            f.Frames(2);
            Assert.True(f.rt.QuitRequested);
        }
        finally { Input.Input.backButtonLeavesApp = keep; }
    }

    [Fact]
    public void RightToLeftCaptionsComeFromTheTablesWithEnglishForMissingTerms()
    {
        try
        {
            LocalizationManager.Reset();
            LocalizationManager.SetTable("ar", new Dictionary<string, string> { [ShareDialog.CloseTerm] = "إغلاق" });
            // The language is set before the dialog is requested, so captions and text direction
            // can be taken from it as the dialog is built. The table holds the close term alone,
            // which leaves the copy caption to fall back to English.
            LocalizationManager.SetLanguageOverride("ar");
            using var f = new UiFixture();
            Assert.True(LocalizationManager.IsRightToLeft);
            ShareSheet.Show("مرحلة", "سجلت ثلاثة أهداف", Link);
            f.Frames(20);
            ShareDialog d = ShareDialog.Current!;
            Assert.Equal("إغلاق", d.closeCaption.text);
            Assert.Equal("Copy link", d.copyCaption.text); // "share.copy" is not in the table
            Assert.True(d.title!.rightToLeft && d.message!.rightToLeft && d.closeCaption.rightToLeft);
            Assert.False(d.link!.rightToLeft, "an address reads left to right");
            Assert.True(Centre(d.copyButton).X > Centre(d.closeButton).X, "the main action is on the right");
        }
        finally { LocalizationManager.Reset(); }
    }

    [Fact]
    public void HeadlessPictureIsAPlaceholderThatKeepsThePath()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            File.WriteAllBytes(png, [0x89, 0x50, 0x4E, 0x47]); // only its existence matters headless
            using var f = new UiFixture();
            ShareSheet.Show(Subject, Message, Link, png);
            f.Frames(20);
            ShareDialog d = ShareDialog.Current!;
            Assert.Equal(png, d.picturePath);
            // The picture is not loaded without a window, but its path is kept and a frame is
            // still laid out for it.
            Assert.False(d.pictureLoaded);
            Image frame = Assert.IsType<Image>(d.picture);
            Rect fr = UiElements.RectOf(frame.gameObject).screenRect, panel = UiElements.RectOf(d.panel.gameObject).screenRect;
            Assert.True(fr.height > 100 && fr.yMin > panel.yMin && fr.yMax < panel.yMax, $"frame {fr} in panel {panel}");
            Assert.True(fr.yMin > Centre(d.copyButton).Y, "the picture is above the buttons");

            // a picture file that is not there leaves no frame
            ShareSheet.Show(Subject, Message, Link, Path.Combine(dir, "missing.png"));
            f.Frames(2);
            // A missing file counts as no picture at all, unlike the file in DialogOnScreen that
            // exists but cannot be decoded, which keeps its frame.
            Assert.Null(ShareDialog.Current!.picture);
            Assert.Null(ShareDialog.Current!.picturePath);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FadeImageFollowsTheFaderInRealTime()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas game = f.Canvas(0);
        f.Button(game.transform, "play", Vector2.Zero, new Vector2(300, 120), clicks);
        f.Frames(1);
        PlatformOverlaySystem overlays = PlatformOverlaySystem.For(f.rt);
        Assert.Null(overlays.Canvas); // nothing shown yet, nothing made

        Time.timeScale = 0f; // paused: the fade runs on real time
        var red = new Color(0.9f, 0.1f, 0.1f, 1f);
        ScreenFade.SetColor(red);
        ScreenFade.FadeOut(0.5f);
        // Fifteen frames are 0.25 s, half of the 0.5 s fade. Alpha moves about 0.033 per frame, so
        // the range of 0.05 each way allows one and a half frames.
        f.Frames(15);
        Image img = overlays.Fades!.ImageFor(0)!;
        Assert.True(img.isActiveAndEnabled);
        Assert.Equal(ScreenFade.Overlay().alpha, img.color.a, 4);
        Assert.InRange(img.color.a, 0.45f, 0.55f);
        Assert.Equal(red.r, img.color.r, 4);
        Rect cover = UiElements.RectOf(img.gameObject).screenRect;
        Assert.Equal(new Rect(0, 0, 540, 960), cover);
        f.Frames(16);
        Assert.Equal(1f, img.color.a, 4);
        // while the view is covered, the half-seen interface does not take taps
        f.Tap(UiFixture.Px(0, 0));
        Assert.Empty(clicks);

        // a second fader gets its own image, drawn over the lower id
        ScreenFade.SetColor(Color.white, faderId: 3);
        // A duration of 0 goes straight to covered; a frame is still run so that the image can
        // follow.
        ScreenFade.FadeOut(0f, faderId: 3);
        f.Frames(1);
        Image white = overlays.Fades.ImageFor(3)!;
        Assert.True(white.isActiveAndEnabled);
        Assert.True(white.transform.GetSiblingIndex() > img.transform.GetSiblingIndex());
        ScreenFade.FadeIn(0f, faderId: 3);

        ScreenFade.FadeIn(0.25f);
        // Sixteen frames again step just past 0.25 s. Alpha must then be exactly 0, the state in
        // which the image is switched off and taps get through.
        f.Frames(16);
        Assert.Equal(0f, ScreenFade.Overlay().alpha);
        Assert.False(img.isActiveAndEnabled, "a clear fader is not drawn");
        Assert.False(white.isActiveAndEnabled);
        f.Tap(UiFixture.Px(0, 0));
        Assert.Equal(["play"], clicks);

        // the share dialog stays above the fades
        ScreenFade.FadeOut(0f);
        ShareSheet.Show(Subject, Message, Link);
        f.Frames(20);
        ShareDialog d = ShareDialog.Current!;
        // The fade covers the whole view at this moment, so hitting the panel shows that the
        // dialog lies above it.
        Assert.Same(d.panel, UiSystem.For(f.rt).Raycast(Centre(d.panel)));
    }

    // the game readies its fader with the scene; the layer and its image were built at the first fade to black, in play
    [Fact]
    public void A_readied_fader_first_fades_out_without_allocating()
    {
        using var f = new UiFixture();
        f.Canvas(0);
        // Asking for the overlay is what readies fader 0: its layer and image have to exist by the
        // end of the three frames below, outside the measured span.
        ScreenFade.Overlay(); // readied as the scene is built
        f.Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ScreenFade.FadeOut(0.25f);
        f.Frames(20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1f, ScreenFade.Overlay().alpha, 4);
        Assert.True(PlatformOverlaySystem.For(f.rt).Fades!.ImageFor(0)!.isActiveAndEnabled);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var f = new UiFixture();
        Canvas game = f.Canvas(0);
        f.Button(game.transform, "play", Vector2.Zero, new Vector2(300, 120));
        // A full fade out and in is run first, so that building the layer and its image falls
        // outside the measured frames. Each 0.1 s fade needs six of its ten frames.
        ScreenFade.FadeOut(0.1f);
        f.Frames(10);
        ScreenFade.FadeIn(0.1f);
        ScreenFade.Overlay(2); // an id asked about but never shown
        f.Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(60);
        long atRest = GC.GetAllocatedBytesForCurrentThread() - before;

        ScreenFade.FadeOut(0f);
        ShareSheet.Show(Subject, Message, Link);
        // Opening the dialog may allocate; only the 60 frames after it has settled are counted.
        f.Frames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(60);
        long dialogOpen = GC.GetAllocatedBytesForCurrentThread() - before;

        // Formatting this line allocates, so it comes after both readings.
        output.WriteLine($"60 frames: {atRest} bytes with the fade at rest, {dialogOpen} bytes with the view covered and the dialog open");
        Assert.Equal(0, atRest);
        Assert.Equal(0, dialogOpen);
    }

    [Fact]
    public unsafe void DialogOnScreen()
    {
        // Without a display the test returns early and counts as passed; the output line is the
        // only sign that nothing was checked.
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("not run: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        UiWindow? win = UiWindow.Open(540, 960);
        if (win is null) { output.WriteLine("not run: the window did not open"); return; }
        string dir = Path.Combine(Path.GetTempPath(), "zandoria-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (win)
        {
            try
            {
                // a picture: an orange and dark checker, wider than tall
                string png = Path.Combine(dir, "shot.png");
                Raylib_cs.Image check = Raylib_cs.Raylib.GenImageChecked(640, 360, 80, 80, new Raylib_cs.Color(255, 140, 0, 255), new Raylib_cs.Color(30, 30, 30, 255));
                Raylib_cs.Raylib.ExportImage(check, png);
                // Raylib images live in unmanaged memory, so this one and both screenshots are
                // unloaded by hand, the screenshots in finally blocks.
                Raylib_cs.Raylib.UnloadImage(check);

                Canvas game = UiElements.CreateCanvas("Game");
                Background(game);
                ShareSheet.Show(Subject, Message, Link, png);
                for (int i = 0; i < 20; i++) win.Frame(rt);
                ShareDialog d = ShareDialog.Current!;
                Assert.True(d.pictureLoaded);

                string path = Path.Combine(UiWindow.ArtefactDir, "share-dialog.png");
                Raylib_cs.Image shot = win.Frame(rt, path)!.Value;
                output.WriteLine($"screenshot: {path}");
                try
                {
                    // Rects count y up from the bottom, image rows count down from the top: in a
                    // 960-high picture y = 950 is row 9.
                    static (int, int) Img(Vector2 p) => ((int)p.X, 959 - (int)p.Y);
                    Rect panel = UiElements.RectOf(d.panel.gameObject).screenRect;
                    // the panel's white margin, left of the texts
                    (int x, int y) = Img(new Vector2(panel.xMin + 20, panel.center.Y));
                    var px = UiWindow.Pixel(shot, x, y);
                    Assert.True(px.r > 245 && px.g > 245 && px.b > 245, $"panel body is white, got {px}");
                    // the backdrop: the sky dimmed by #1B2340 at 60 %
                    px = UiWindow.Pixel(shot, 10, 10);
                    // Each channel is 0.6 × backdrop + 0.4 × sky: red 0.6 × 27 + 0.4 × 91 is about
                    // 53, green 0.6 × 35 + 0.4 × 184 about 95, blue 0.6 × 64 + 0.4 × 255 about
                    // 140.
                    Assert.True(Math.Abs(px.r - 53) < 10 && Math.Abs(px.g - 95) < 10 && Math.Abs(px.b - 141) < 10, $"backdrop dims the game, got {px}");
                    // the picture: the checker's first (orange) square at its top-left
                    Rect pic = UiElements.RectOf(d.picture!.gameObject).screenRect;
                    Rect drawn = d.picture.DrawRect();
                    // DrawRect is in canvas units: one 0.5 is the canvas scale of a 540-wide view,
                    // the other takes half the size. Measuring from the drawn area and not from
                    // the frame skips the empty bands that a kept aspect can leave.
                    float left = pic.center.X - drawn.width * 0.5f * 0.5f, topY = pic.center.Y + drawn.height * 0.5f * 0.5f;
                    (x, y) = Img(new Vector2(left + 10, topY - 10));
                    px = UiWindow.Pixel(shot, x, y);
                    Assert.True(px.r > 230 && px.g is > 110 and < 170 && px.b < 40, $"picture shows its orange square, got {px}");
                    // the copy button is green, the close button blue
                    (x, y) = Img(Centre(d.copyButton) + new Vector2(-60, 20));
                    px = UiWindow.Pixel(shot, x, y);
                    Assert.True(px.g > 150 && px.r < 120, $"copy button is green, got {px}");
                    (x, y) = Img(Centre(d.closeButton) + new Vector2(-60, 20));
                    px = UiWindow.Pixel(shot, x, y);
                    Assert.True(px.b > 200 && px.r < 120, $"close button is blue, got {px}");
                    // the title leaves dark ink in its box
                    Rect title = UiElements.RectOf(d.title!.gameObject).screenRect;
                    int ink = 0;
                    for (int yy = (int)title.yMin; yy < (int)title.yMax; yy++)
                        for (int xx = (int)title.xMin; xx < (int)title.xMax; xx++)
                        {
                            var c = UiWindow.Pixel(shot, xx, 959 - yy);
                            // Dark in each channel, with more room for blue; the panel's white is
                            // far above these limits and does not count.
                            if (c.r < 90 && c.g < 90 && c.b < 120) ink++;
                        }
                    Assert.True(ink > 200, $"title drew {ink} ink pixels");
                }
                finally { Raylib_cs.Raylib.UnloadImage(shot); }

                ShareDialog.CloseTopmost();
                win.Frame(rt);
                Assert.False(ShareDialog.IsOpen);

                // a file that is not a picture gets the placeholder frame, not a crash
                string bad = Path.Combine(dir, "bad.png");
                File.WriteAllText(bad, "not a picture");
                ShareSheet.Show(Subject, Message, Link, bad);
                win.Frame(rt);
                // The file exists, so a frame is made, but decoding fails and pictureLoaded stays
                // false.
                Assert.False(ShareDialog.Current!.pictureLoaded);
                Assert.NotNull(ShareDialog.Current!.picture);

                // a share without a picture, shown a second time on its kept dialog, draws as the first
                ShareDialog.CloseTopmost();
                ShareSheet.Show(Subject, Message, Link);
                for (int i = 0; i < 20; i++) win.Frame(rt);
                ShareDialog first = ShareDialog.Current!;
                ShareDialog.CloseTopmost();
                win.Frame(rt);
                ShareSheet.Show(Subject, Message, Link);
                for (int i = 0; i < 20; i++) win.Frame(rt);
                // The same words without a picture reopen the kept dialog, so the second
                // screenshot checks that hiding and showing left nothing faded.
                Assert.Same(first, ShareDialog.Current);
                string again = Path.Combine(UiWindow.ArtefactDir, "share-dialog-again.png");
                Raylib_cs.Image shot2 = win.Frame(rt, again)!.Value;
                output.WriteLine($"screenshot: {again}");
                try
                {
                    Rect panel = UiElements.RectOf(first.panel.gameObject).screenRect;
                    var px = UiWindow.Pixel(shot2, (int)(panel.xMin + 20), 959 - (int)panel.center.Y);
                    Assert.True(px.r > 245 && px.g > 245 && px.b > 245, $"panel body is white, got {px}");
                    px = UiWindow.Pixel(shot2, 10, 10);
                    Assert.True(Math.Abs(px.r - 53) < 10 && Math.Abs(px.g - 95) < 10 && Math.Abs(px.b - 141) < 10, $"backdrop dims the game, got {px}");
                }
                finally { Raylib_cs.Raylib.UnloadImage(shot2); }
            }
            finally { Directory.Delete(dir, true); }
        }

        // Stretched without margins, this fills the canvas with the sky colour (91, 184, 255) on
        // which the dimmed backdrop values depend; if it changes, both backdrop checks must
        // follow.
        static void Background(Canvas game)
        {
            Image bg = UiElements.Create<Image>("bg", game.transform);
            bg.rectTransform.Stretch();
            bg.color = new Color(91 / 255f, 184 / 255f, 1f);
        }
    }
}
