/*
 * Checks that the allocation probe charges bytes to the code that allocated them. One test lets a
 * runtime report to the probe through the static Active slot, the other calls Begin and End by
 * hand; both close the frame with EndFrame before reading the totals.
 */
using Xunit;
using Zandoria.Engine.Tests.Animation;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Tests.EngineCore;

public class AllocationProbeTests
{
    private sealed class Maker : ScriptBehaviour
    {
        public int Size = 100;
        public object? Kept;
        protected internal override void Update() => Kept = new byte[Size];
    }

    private sealed class Quiet : ScriptBehaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    [Fact]
    public void Each_site_is_charged_its_own_bytes_and_a_dropped_frame_is_not_charged()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var go = new GameObject("probe");
        go.AddComponent<Maker>().Size = 500;
        go.AddComponent<Quiet>();
        // These frames run before the probe is active, so whatever they allocate on first use is
        // not charged.
        TestRig.Frames(rt, 3);
        var probe = new AllocationProbe();
        AllocationProbe.Active = probe;
        try
        {
            rt.Frame(1f / 60f);
            probe.EndFrame(keep: true, 1);
            rt.Frame(1f / 60f);
            // Maker allocates in this frame too, yet dropping it leaves one call and a single
            // array on record.
            probe.EndFrame(keep: false, 2);
        }
        finally { AllocationProbe.Active = null; }

        var sites = probe.Sites().ToDictionary(p => p.Key.Who, p => p.Value);
        Assert.False(sites.ContainsKey(typeof(Quiet)));
        // The array's 500 bytes plus its object header, hence a range.
        Assert.InRange(sites[typeof(Maker)].Bytes, 500, 600);
        Assert.Equal(1, sites[typeof(Maker)].Calls);
    }

    [Fact]
    public void A_nested_site_keeps_its_bytes_out_of_the_enclosing_one()
    {
        var probe = new AllocationProbe();
        long outer = probe.Begin();
        object a = new byte[1000];
        long inner = probe.Begin();
        object b = new byte[4000];
        // Sites close in reverse order of opening. The outer span saw about 5000 bytes; the inner
        // 4000 are taken out, leaving 1000.
        probe.End(inner, typeof(Maker), "inner");
        probe.End(outer, typeof(Quiet), "outer");
        probe.EndFrame(keep: true, 1);
        GC.KeepAlive(a);
        GC.KeepAlive(b);

        var sites = probe.Sites().ToDictionary(p => p.Key.What, p => p.Value.Bytes);
        Assert.InRange(sites["inner"], 4000, 4100);
        Assert.InRange(sites["outer"], 1000, 1100);
        Assert.Equal(sites["inner"] + sites["outer"], probe.Charged);
    }
}
