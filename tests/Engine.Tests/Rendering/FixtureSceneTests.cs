/*
 * Renders one full scene and checks the picture by counting pixels of expected colours. The scene
 * is built inside a Runtime, run for a few frames and captured; the render statistics are checked
 * first, then regions of the image. To find a region, a world position is projected through the
 * scene's camera into image coordinates, and a box around it is searched. The colour limits are
 * loose ranges, so lighting and smoothing may shift shades without failing the test.
 */
using System.Numerics;
using Zandoria.Engine.Animation;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>A runner's view of a pitch with a lit character, a confetti burst, a coin sprite and a gate price label.</summary>
public sealed class FixtureSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// Draws a gold disc with a darker rim. The shape function supplies the outline and its alpha,
    /// and the loop then replaces just the colours.
    /// </summary>
    private static Texture2D CoinTexture()
    {
        Color32 gold = Color.Hex("#FFD23F"), rim = Color.Hex("#C98E00");
        Texture2D disc = Texture2D.Shape(p => p.Length() - 0.95f, 64, "Coin");
        Span<Color32> px = disc.Pixels;
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Maps pixel centres to the range -1 to 1, the same space as the shape function: x = 0
            // gives about -0.98 and x = 63 about 0.98.
            float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // The rim runs from 0.75 to the disc's edge at 0.95. Pixel (60, 32) lies about 0.89
            // from the centre and becomes rim; (48, 32), at about 0.52, stays gold.
            Color32 c = d > 0.75f ? rim : gold;
            // Keeps the alpha from the shape, so the transparent corners and the edge survive the
            // recolouring.
            c.a = px[y * 64 + x].a;
            px[y * 64 + x] = c;
        }
        return disc;
    }

    /// <summary>Where a world point lands in the capture (top-left origin).</summary>
    private static (int x, int y) OnScreen(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        // Screen points count y from the bottom and the capture counts from the top, so y is
        // flipped: at a height of 640, a screen y of 100 becomes row 540.
        return ((int)s.X, global::Zandoria.Engine.Platform.Screen.height - (int)s.Y);
    }

    [Fact]
    public void The_capture_shows_the_character_the_burst_the_sprite_and_the_label()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("skipped: " + why); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        RenderSettings.ResetToDefaults();
        // Assigned inside the build callback and used after it, so the callback has to have run by
        // the time Build returns.
        Camera cam = null!;
        ParticleSystem burst = null!;
        GameObject hero = null!;
        rt.Build(() =>
        {
            RenderBench.BuildTrack(8);
            cam = RenderBench.AddRunnerCamera().GetComponent<Camera>()!;
            hero = CharacterBuilder.Build(null, CharacterLook.Footballer(0));
            hero.transform.position = new Vector3(0, 0, 4f);
            GameObject d = CharacterBuilder.Build(null, CharacterLook.Defender());
            d.transform.SetPositionAndRotation(new Vector3(-2.6f, 0, 14f), Quaternion.Euler(0, 180, 0));
            GameObject f = CharacterBuilder.Build(null, CharacterLook.Follower(2));
            f.transform.position = new Vector3(-1.4f, 0, 2.5f);
            GameObject big = CharacterBuilder.Build(null, CharacterLook.Footballer(3));
            big.transform.SetPositionAndRotation(new Vector3(2.8f, 0, 16f), Quaternion.Euler(0, 200, 0));

            burst = ParticleSystem.Create(ParticlePreset.Confetti, new Vector3(-2.8f, 0.5f, 9f));

            var coin = new GameObject("Coin");
            coin.transform.position = new Vector3(2.4f, 1.4f, 6.5f);
            coin.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(CoinTexture(), 64f);

            var gate = new GameObject("Gate price");
            gate.transform.position = new Vector3(0, 3.2f, 22f);
            var label = gate.AddComponent<WorldText>();
            label.text = "250";
            label.size = 1.6f;
        });
        burst.Play();
        // The burst is started just before this, so the four frames give its particles time to
        // appear before the picture is taken.
        Capture? cap = RenderTestSupport.RunAndCapture(rt, "fixture-scene.png", output, frames: 4);
        Assert.NotNull(cap);

        RenderStats st = RenderSystem.For(rt).Stats;
        output.WriteLine($"draws {st.meshDraws} culled {st.culled} transparent {st.transparent} particles {st.particles} sprites {st.sprites} shadows {st.shadows} labels {st.labels}");
        // One coin, one label and four characters were built, which matches the exact counts; the
        // number of live particles varies, so it gets just a lower limit.
        Assert.True(st.particles > 50 && st.sprites == 1 && st.labels == 1 && st.shadows == 4);

        // the character, seen from behind: its blue shirt around the chest, brown hair on the head above it
        (int hx, int hy) = OnScreen(cam, hero.transform.position + new Vector3(0, 0.95f, 0));
        // The point 0.95 above the hero's feet is the chest. The box is about 60 pixels square,
        // some 3600 in all, of which more than 300 must be blue.
        int shirt = cap.Count(hx - 30, hy - 30, hx + 30, hy + 30, c => c.b > 170 && c.r < 120 && c.g > 90 && c.g < 190);
        // The head is looked up through the rig, so the search follows the pose; the 0.3 added
        // below moves the box up from the bone into the hair.
        Transform headBone = hero.GetComponent<HumanoidRig>()!.Bone(HumanoidRig.HeadName)!;
        (int kx, int ky) = OnScreen(cam, headBone.position + new Vector3(0, 0.3f, 0));
        // Demanding that red exceed blue by more than 20 keeps out dark greys: (60, 50, 50) meets
        // the other limits but fails this one.
        int hair = cap.Count(kx - 20, ky - 20, kx + 20, ky + 20, c => c.r > 50 && c.r < 170 && c.g < 120 && c.b < 90 && c.r > c.b + 20);
        output.WriteLine($"shirt {shirt} hair {hair}");
        Assert.True(shirt > 300, $"the shirt should fill the chest region (found {shirt})");
        Assert.True(hair > 300, $"the head should show hair (found {hair})");

        // the burst: confetti colours that the pitch and sky do not have, around the emitter
        (int bx, int by) = OnScreen(cam, new Vector3(-2.8f, 1.2f, 9f));
        // Accepts three colour families: red, pink to purple, and yellow. The box is centred 0.7
        // above the emitter and reaches further up than down, where thrown confetti is found.
        int confetti = cap.Count(bx - 90, by - 110, bx + 90, by + 60, c => (c.r > 200 && c.g < 110 && c.b < 110) || (c.r > 150 && c.b > 180 && c.g < 140) || (c.r > 220 && c.g > 180 && c.b < 100));
        output.WriteLine($"confetti {confetti}");
        Assert.True(confetti > 40, $"confetti should show around the emitter (found {confetti})");

        // the coin sprite: gold and its darker rim
        (int cx, int cy) = OnScreen(cam, new Vector3(2.4f, 1.4f, 6.5f));
        // Counts the gold centre alone: #FFD23F is (255, 210, 63) and fits, while the rim #C98E00
        // has a red of 201 and does not.
        int gold = cap.Count(cx - 25, cy - 25, cx + 25, cy + 25, c => c.r > 220 && c.g > 170 && c.b < 110);
        output.WriteLine($"gold {gold}");
        Assert.True(gold > 300, $"the coin sprite should show (found {gold})");

        // the label: white glyphs with a dark outline over the sky/pitch
        (int lx, int ly) = OnScreen(cam, new Vector3(0, 3.2f, 22f));
        int white = cap.Count(lx - 60, ly - 30, lx + 60, ly + 30, c => c.r > 235 && c.g > 235 && c.b > 235);
        // The limit for blue is higher than for red and green, so a dark outline with a blue tint
        // still counts.
        int dark = cap.Count(lx - 60, ly - 30, lx + 60, ly + 30, c => c.r < 70 && c.g < 70 && c.b < 100);
        output.WriteLine($"label white {white} dark {dark}");
        // Both counts must pass, so white text that lost its outline fails as surely as a missing
        // label.
        Assert.True(white > 80 && dark > 80, $"the price label should show white text with a dark outline (white {white}, dark {dark})");
    }
}
