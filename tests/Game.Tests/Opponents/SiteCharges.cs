using System.Collections;
using System.Reflection;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Tests;

/// <summary>
/// The engine's allocation probe over a stretch of play: every behaviour tick, sequence step and
/// contact report is measured (bytes allocated on the frame thread, frame by frame), and the bytes
/// charged to the behaviours asked about are listed. The probe is the engine's own profiling tool,
/// reached by reflection; it is one for the process, so the tests that use it run in a collection
/// of their own, never beside another test's frames.
/// </summary>
internal sealed class SiteCharges : IDisposable
{
    private static readonly Type s_probeType = typeof(Runtime).Assembly.GetType("Zandoria.Engine.Core.AllocationProbe", throwOnError: true)!;
    private static readonly FieldInfo s_active = s_probeType.GetField("Active", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
    private static readonly MethodInfo s_endFrame = s_probeType.GetMethod("EndFrame")!;
    private static readonly MethodInfo s_sites = s_probeType.GetMethod("Sites")!;

    private readonly object _probe = Activator.CreateInstance(s_probeType, nonPublic: true)!;
    private readonly Type[] _who;
    private int _frame;

    public SiteCharges(params Type[] who)
    {
        _who = who;
        s_active.SetValue(null, _probe);
    }

    /// <summary>Ends a frame: its charges count when <paramref name="keep"/> (after the warm-up).</summary>
    public void EndFrame(bool keep) => s_endFrame.Invoke(_probe, [keep, ++_frame]);

    /// <summary>Steps one frame through <paramref name="step"/> and ends it.</summary>
    public void Step(Action step, bool keep = true)
    {
        step();
        EndFrame(keep);
    }

    /// <summary>"Type.site: bytes in calls" for each site of the asked-for behaviours charged in a kept frame.</summary>
    public List<string> Charged()
    {
        var lines = new List<string>();
        foreach (object pair in (IEnumerable)s_sites.Invoke(_probe, null)!)
        {
            object site = Read(pair, "Key"), stat = Read(pair, "Value");
            var who = (Type)Read(site, "Who");
            if (!Array.Exists(_who, t => t.IsAssignableFrom(who))) continue;
            var detail = Read(site, "Detail") as Type;
            lines.Add($"{who.Name}.{Read(site, "What")} {detail?.Name}: {Read(stat, "Bytes")} B in {Read(stat, "Calls")}, largest at frame {Read(stat, "MaxFrame")}");
        }
        return lines;
    }

    private static object Read(object o, string member)
    {
        Type t = o.GetType();
        return t.GetProperty(member)?.GetValue(o) ?? t.GetField(member)?.GetValue(o) ?? "";
    }

    public void Dispose() => s_active.SetValue(null, null);
}

/// <summary>Tests that switch on the process's one allocation probe: run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProbeCollection
{
    public const string Name = "allocation probe";
}
