using Xunit;
using Zandoria.Engine.Core;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.Tests.Rendering;

/// <summary>
/// A particle system's room is made when it wakes, from the cap it has then: whenever the cap
/// is set (in a build before waking, at run time after it, on an object never switched on), as
/// many particles as the cap allows are alive after a large emit, and never more.
/// </summary>
public class ParticleCapacityTests
{
    public enum Made { InABuild, AtRunTime, OnAnInactiveObject }

    [Theory]
    [InlineData(Made.InABuild, 40)]
    [InlineData(Made.InABuild, 400)]
    [InlineData(Made.AtRunTime, 40)]
    [InlineData(Made.AtRunTime, 300)]
    [InlineData(Made.OnAnInactiveObject, 40)]
    [InlineData(Made.OnAnInactiveObject, 200)]
    public void A_large_emit_fills_the_cap_whenever_it_was_set(Made made, int cap)
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        ParticleSystem ps = null!;
        void Make()
        {
            var go = new GameObject("Effect");
            if (made == Made.OnAnInactiveObject) go.SetActive(false);
            ps = go.AddComponent<ParticleSystem>();
            ps.ApplyPreset(ParticlePreset.HitStars);
            ps.maxParticles = cap;
        }
        if (made == Made.InABuild) rt.Build(Make);
        else Make();

        ps.Emit(cap / 2);
        Assert.Equal(cap / 2, ps.particleCount);
        ps.Emit(cap * 2);
        Assert.Equal(cap, ps.particleCount);
        ps.maxParticles = cap + 10;
        ps.Emit(cap);
        Assert.Equal(cap + 10, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.life > 0f && float.IsFinite(p.position.X)));
    }

    /// <summary>An effect built switched off has its room from the build: switching it on and bursting in play makes nothing.</summary>
    [Fact]
    public void An_effect_built_inactive_allocates_nothing_when_switched_on_and_played()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var hidden = new ParticleSystem[2];
        rt.Build(() =>
        {
            for (int i = 0; i < hidden.Length; i++)
            {
                var go = new GameObject("Hidden");
                go.SetActive(false);
                hidden[i] = go.AddComponent<ParticleSystem>();
                hidden[i].ApplyPreset(ParticlePreset.CoinGlints);
            }
        });
        rt.Frame(1f / 60f);
        // the first one warms the paths up; the second is switched on for the first time, measured
        hidden[0].gameObject.SetActive(true);
        hidden[0].Play();
        ParticleSystem ps = hidden[1];
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.gameObject.SetActive(true);
        ps.Play();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(8, ps.particleCount);
    }
}
