using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Rendering;
using Zandoria.Engine.UI;
using Xunit;
using Xunit.Abstractions;
using Sprite = Zandoria.Engine.Rendering.Sprite;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>What a scene's sleeping objects draw with is made with the scene, not when each first shows.</summary>
public sealed class FirstShowingTests(ITestOutputHelper output)
{
    private static Sprite Picture(Color colour)
    {
        var tex = new Texture2D(128, 128, "picture");
        tex.Fill(colour);
        tex.Apply();
        return Sprite.FromTexture(tex, 64f);
    }

    private static (GameObject sprite, GameObject sparks) Sleeping(string name, Sprite picture, ParticleShape shape, float x)
    {
        var sprite = new GameObject(name);
        sprite.SetActive(false);
        sprite.transform.position = new Vector3(x, 1f, 4f);
        sprite.AddComponent<SpriteRenderer>().sprite = picture;
        sprite.AddComponent<Outline>();
        var sparks = new GameObject(name + " sparks");
        sparks.SetActive(false);
        sparks.transform.position = new Vector3(x, 1f, 4f);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        ps.particleShape = shape;
        ps.loop = true;
        ps.playOnAwake = true;
        ps.emission.rateOverTime = 40f;
        return (sprite, sparks);
    }

    // a gate's outlined coin picture, and a burst of stars, first showing mid-play in a window:
    // the silhouette and the particle shape were made (and uploaded) on that frame
    [Fact]
    public void Sprites_with_outlines_and_particles_first_shown_mid_play_draw_without_allocating()
    {
        if (RenderTestSupport.SkipReason is { } why) { output.WriteLine("not run: " + why); return; }
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, VSync = false, FixedDelta = 1f / 60f, FrameCap = 0 });
        RenderTestSupport.AddCamera(new Vector3(0, 2, -4), new Vector3(0, 1, 4));
        RenderTestSupport.AddSun();
        // the first pair warms the drawing's own lists; the second is what first shows later
        var (warmSprite, warmSparks) = Sleeping("warm", Picture(Color.red), ParticleShape.SoftDisc, -1f);
        var (sprite, sparks) = Sleeping("coin", Picture(Color.yellow), ParticleShape.Star, 1f);
        if (host.Open(rt) != 0) { output.WriteLine("not run: no window"); return; }
        try
        {
            for (int i = 0; i < 3; i++) host.Step(1f / 60f);
            warmSprite.SetActive(true);
            warmSparks.SetActive(true);
            for (int i = 0; i < 30; i++) host.Step(1f / 60f);
            warmSparks.SetActive(false);
            warmSprite.SetActive(false);
            for (int i = 0; i < 3; i++) host.Step(1f / 60f);

            sprite.SetActive(true);
            sparks.SetActive(true);
            // made where they first showed, the silhouette was 64 KB and the star 16 KB; a busy
            // machine may add a lock's first contention (tens of bytes) to some frame, never that
            long all = 0;
            for (int frame = 0; frame < 30; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                output.WriteLine($"frame {frame}: {bytes} B");
                all += bytes;
            }
            Assert.True(all < 1024, $"the frames after they showed allocated {all} B");
            Assert.True(RenderSystem.For(rt).Stats.sprites >= 1);
        }
        finally
        {
            host.Close();
        }
    }
}
