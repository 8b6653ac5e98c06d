/*
 * Renders the showroom scene in a window for 40 frames, saves a screenshot and counts pixels of
 * the expected colours in it. The run has to end before the picture is checked, because the PNG is
 * read from disk and the places to look come from the scene parts in ShowroomScene.Last. The
 * thresholds are loose counts rather than an exact picture. Without a display the test writes a
 * note and passes.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zandoria.Content;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Platform;
using Zandoria.Engine.Rendering;
using Color = Zandoria.Engine.Core.Color;

namespace Zandoria.App.Tests;

/// <summary>
/// The presentation layer under a real window: a lit character, a particle loop, a filled bar,
/// an English and an Arabic caption. The capture is kept in the test output's artefacts folder.
/// </summary>
public class ShowroomRenderTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 960)] // letterboxed: bars left and right of the 9:16 view
    public void The_capture_shows_character_particles_filled_bar_and_both_captions(int width, int height)
    {
        if (!WindowHost.IsDisplayAvailable())
        {
            output.WriteLine("skipped: no display (run under xvfb-run to include this test)");
            return;
        }
        string dir = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, $"showroom-{width}x{height}.png");
        // A capture left by an earlier run could otherwise be taken for this one's. Deleting a
        // file that does not exist does nothing.
        File.Delete(png);

        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        rt.Scenes.Register(ShowroomScene.Name, 3, ShowroomScene.Build);
        // 40 frames at a fixed 1/60 s are about 0.67 s of game time whatever the machine's speed,
        // so the particle loop has the same time to fill.
        var host = new WindowHost(new WindowHostOptions { Width = width, Height = height, Frames = 40, ScreenshotPath = png, VSync = false, FixedDelta = 1f / 60f });
        int stats = 0;
        int code = host.Run(rt, () => rt.LoadSceneNow(ShowroomScene.Name));
        Assert.Equal(WindowHost.ExitOk, code);
        stats = RenderSystem.For(rt).Stats.particles;
        output.WriteLine($"capture kept at {png}; particles drawn {stats}");
        Assert.True(stats > 0, "the sparkle loop should draw particles");

        ShowroomScene.Parts p = ShowroomScene.Last!;
        Image img = Raylib.LoadImage(png);
        try
        {
            int H = img.Height;
            // Counts the pixels of r that pick accepts. The edges are cut to whole numbers, with
            // the lower edge included and the upper one left out.
            int Count(Rect r, Func<Raylib_cs.Color, bool> pick)
            {
                int n = 0;
                for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                {
                    // A rectangle may reach past the picture's edge; that part is skipped, not
                    // read.
                    if (x < 0 || y < 0 || x >= img.Width || y >= H) continue;
                    // Screen y grows upwards and image rows run downwards: with H = 960, y = 0
                    // reads row 959 and y = 959 reads row 0.
                    if (pick(Raylib.GetImageColor(img, x, H - 1 - y))) n++;
                }
                return n;
            }

            // the footballer's shirt, seen from behind
            Vector3 chest = p.Camera.WorldToScreenPoint(p.Footballer.transform.position + new Vector3(0, 0.95f, 0));
            // A square of 60 by 60 pixels, 3600 in all, around the chest; more than 300 of them
            // must be blue.
            int shirt = Count(new Rect(chest.X - 30, chest.Y - 30, 60, 60), c => c.B > 170 && c.R < 120);
            // the filled bar: green on its filled left part, none on the empty right end
            Rect bar = p.Bar.rectTransform.screenRect;
            // Samples from 10% to 50% of the width here and from 80% to 95% below. The fill may
            // end anywhere between the two without failing the test.
            int filled = Count(new Rect(bar.xMin + bar.width * 0.1f, bar.yMin, bar.width * 0.4f, bar.height), c => c.G > 150 && c.R < 90 && c.B < 110);
            int empty = Count(new Rect(bar.xMin + bar.width * 0.8f, bar.yMin, bar.width * 0.15f, bar.height), c => c.G > 150 && c.R < 90 && c.B < 110);
            // the captions: white glyphs with a dark outline
            static bool White(Raylib_cs.Color c) => c.R > 235 && c.G > 235 && c.B > 235;
            int en = Count(p.English.rectTransform.screenRect, White);
            int ar = Count(p.Arabic.rectTransform.screenRect, White);
            output.WriteLine($"shirt {shirt} filled {filled} empty {empty} english {en} arabic {ar}");
            Assert.True(shirt > 300, $"the character's shirt should show ({shirt})");
            Assert.True(filled > 200 && empty == 0, $"the bar should be filled on the left only ({filled}/{empty})");
            Assert.True(en > 150, $"the English caption should show ({en})");
            Assert.True(ar > 150, $"the Arabic caption should show ({ar})");
        }
        finally
        {
            // The image lies in unmanaged memory, so it is freed by hand even when an assertion
            // throws.
            Raylib.UnloadImage(img);
        }
    }
}
