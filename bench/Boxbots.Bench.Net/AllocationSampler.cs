using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Boxbots.Bench.Net;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) by type, to find what allocates under load.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, int> types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null)
            return;
        var index = e.PayloadNames!.IndexOf("TypeName");
        if (index >= 0)
            types.AddOrUpdate((string)e.Payload[index]!, 1, (_, n) => n + 1);
    }

    /// <summary>The most sampled types since the last call.</summary>
    public string TakeTop(int count)
    {
        var top = string.Join("\n", types.OrderByDescending(p => p.Value).Take(count).Select(p => $"  {p.Value,6} x {p.Key}"));
        types.Clear();
        return top;
    }
}
