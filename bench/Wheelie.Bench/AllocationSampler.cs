using System.Diagnostics.Tracing;

namespace Wheelie.Bench;

/// <summary>
/// Samples what a measured stretch allocates, from the runtime's allocation-tick events (one about every 100 KB
/// allocated): the types most often seen, to point at the code that allocates per frame. WHEELIE_ALLOC_TRACE=1 turns
/// it on in the benchmarks that support it.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> counts = new();
    private bool listening;

    public static AllocationSampler? FromEnvironment() =>
        Environment.GetEnvironmentVariable("WHEELIE_ALLOC_TRACE") is "1" ? new AllocationSampler() : null;

    public void Start() => listening = true;

    public void Stop() => listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public override string ToString()
    {
        lock (counts)
            return counts.Count == 0 ? "no allocation samples" :
                "allocation samples (about 100 KB each): " + string.Join(", ", counts.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} ×{kv.Value}"));
    }
}
