using System.Diagnostics.Tracing;

namespace Zandoria.Bench;

/// <summary>
/// Names what the frame thread allocates: the runtime's allocation samples (one about every
/// 100 KB of a heap) with their type, counted only while <see cref="Sampling"/> is on (the steady
/// frames). The events arrive on the runtime's dispatch thread, so the frame's own byte count is
/// not disturbed.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    private readonly object _lock = new();
    public volatile bool Sampling;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the GC keyword at verbose level carries the allocation samples
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Sampling || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (_lock)
        {
            _byType.TryGetValue(type, out var t);
            _byType[type] = (t.samples + 1, t.bytes + bytes);
        }
    }

    public void Print(int top = 15, string during = "steady frames")
    {
        lock (_lock)
        {
            if (_byType.Count == 0) { Console.WriteLine("allocation samples in " + during + ": none"); return; }
            Console.WriteLine("allocation samples in " + during + " (type: samples, sampled bytes):");
            foreach (var (type, (samples, bytes)) in _byType.OrderByDescending(p => p.Value.bytes).Take(top))
                Console.WriteLine($"  {type}: {samples}, {bytes / 1024} KB");
        }
    }
}
