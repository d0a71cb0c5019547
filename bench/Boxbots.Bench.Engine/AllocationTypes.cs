/*
 * Tallies the runtime's allocation events by type name while On is set, and Print lists the most
 * frequent types.
 */
using System.Diagnostics.Tracing;

namespace Boxbots.Bench.Engine;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type, to find what a frame allocates.</summary>
public sealed class AllocationTypes : EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which can already report event sources,
    /// so the dictionary exists in time.
    /// </summary>
    private readonly Dictionary<string, int> counts = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the event's name can carry a version suffix.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        string type = e.Payload![i] as string ?? "?";
        // Events can arrive on several threads, also while Print is enumerating.
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public void Print(int top)
    {
        lock (counts)
            foreach (var (type, n) in counts.OrderByDescending(p => p.Value).Take(top)) Console.WriteLine($"    {n,5} samples  {type}");
    }
}
