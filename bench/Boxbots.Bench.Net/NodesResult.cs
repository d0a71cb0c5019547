/*
 * Carries the merged figures of a multi-node run from LoadRun to the console as one line of text.
 */
namespace Boxbots.Bench.Net;

/// <summary>Figures of one multi-node run: forwards summed over the nodes, latency of the worst node.</summary>
internal sealed record NodesResult(int Nodes, int ClientsPerNode, double DeliveredPerSecond, double DeliveredFraction,
    double P50Ms, double P99Ms, double[] P99MsPerNode, double ManagedBytesPerClient, double WorkingSetBytesPerClient)
{
    /// <summary>
    /// The P1 format multiplies by 100, so a fraction of 0.987 prints as 98.7 %, while the memory
    /// figures are divided by 1,024 for KiB.
    /// </summary>
    public override string ToString() =>
        $"{Nodes} node(s) x {ClientsPerNode} clients: delivered {DeliveredPerSecond:N0}/s ({DeliveredFraction:P1} of expected), " +
        $"latency p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms (worst node; per node {string.Join(", ", P99MsPerNode.Select(p => p.ToString("F2")))}); server memory per client {ManagedBytesPerClient / 1024:F1} KiB managed heap, " +
        $"{WorkingSetBytesPerClient / 1024:F1} KiB working set";
}
