using Zandoria.Engine.Core;

namespace Zandoria.Game.Tests;

/// <summary>
/// The engine's allocation probe over a stretch of play: every behaviour tick, sequence step and
/// contact report is measured (bytes allocated on the frame thread, frame by frame), and the bytes
/// charged to the behaviours asked about are listed. The probe is the test thread's own.
/// </summary>
internal sealed class SiteCharges : IDisposable
{
    private readonly AllocationProbe _probe = new();
    private readonly Type[] _who;
    private int _frame;

    public SiteCharges(params Type[] who)
    {
        _who = who;
        AllocationProbe.Active = _probe;
    }

    /// <summary>Ends a frame: its charges count when <paramref name="keep"/> (after the warm-up).</summary>
    public void EndFrame(bool keep) => _probe.EndFrame(keep, ++_frame);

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
        foreach ((AllocationProbe.Site site, AllocationProbe.Stat stat) in _probe.Sites())
        {
            if (!Array.Exists(_who, t => t.IsAssignableFrom(site.Who))) continue;
            lines.Add($"{site.Who.Name}.{site.What} {site.Detail?.Name}: {stat.Bytes} B in {stat.Calls}, largest at frame {stat.MaxFrame}");
        }
        return lines;
    }

    public void Dispose() => AllocationProbe.Active = null;
}

/// <summary>Tests that count a stretch of play's bytes site by site: run alone, so the runtime's one-off work for a type is not done first by a neighbour's thread and hidden.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProbeCollection
{
    public const string Name = "allocation probe";
}
