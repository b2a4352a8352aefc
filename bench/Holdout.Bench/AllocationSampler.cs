using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Holdout.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one event per ~100 KB allocated, naming the type that
/// crossed the mark) to show which types a process allocates most, without an external profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytesByType = new();
    private volatile bool on;

    public void Begin() { bytesByType.Clear(); on = true; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload[ti] as string ?? "?";
        long amount = ai >= 0 && e.Payload[ai] is ulong u ? (long)u : 100_000;
        bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    /// <summary>The types with the most sampled bytes, most first.</summary>
    public string Top(int n, double seconds)
    {
        on = false;
        long total = bytesByType.Values.Sum();
        return string.Join("\n", bytesByType.OrderByDescending(kv => kv.Value).Take(n)
            .Select(kv => $"  {kv.Value / seconds / 1048576,7:0.0} MB/s {100.0 * kv.Value / Math.Max(1, total),5:0}%  {kv.Key}"));
    }
}
