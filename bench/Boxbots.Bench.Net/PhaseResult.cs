/*
 * Holds the raw counts of one echo or relay run, server and client side, and derives rates from
 * them on each read. The relay's figures are judged against the echo's through these rates, and
 * ToString prints them all as one line.
 */
namespace Boxbots.Bench.Net;

/// <summary>Figures of one measured run.</summary>
internal sealed record PhaseResult(
    string Name,
    int Clients,
    double Seconds,
    long Expected,
    long Delivered,
    double P50Ms,
    double P99Ms,
    double P999Ms,
    long AllocatedBytes,
    long ForwardingAllocatedBytes,
    long SendAllocatedBytes,
    long ForwardedMessages,
    int Gen0Collections,
    long ClientAllocatedBytes,
    int ClientGen0Collections)
{
    public double DeliveredPerSecond => Delivered / Seconds;
    /// <summary>
    /// Nothing expected gives 0 rather than a division by zero, so such a run can't pass as
    /// delivered.
    /// </summary>
    public double DeliveredFraction => Expected == 0 ? 0 : (double)Delivered / Expected;
    /// <summary>
    /// Covers the whole server process, while the next two narrow it to the forwarding path.
    /// Without any forwards there is no cost per message, hence NaN: 1,000 bytes over 500 forwards
    /// give 2.
    /// </summary>
    public double BytesPerForward => ForwardedMessages == 0 ? double.NaN : (double)AllocatedBytes / ForwardedMessages;
    public double PathBytesPerForward => ForwardedMessages == 0 ? double.NaN : (double)ForwardingAllocatedBytes / ForwardedMessages;
    /// <summary>Allocated on the forwarding path outside LiteNetLib's send calls: the server's own code.</summary>
    public double OwnBytesPerForward => ForwardedMessages == 0 ? double.NaN : (double)(ForwardingAllocatedBytes - SendAllocatedBytes) / ForwardedMessages;

    public override string ToString() =>
        $"{Name,-6} clients {Clients,5}: delivered {DeliveredPerSecond,10:N0}/s ({DeliveredFraction,6:P1} of {Expected / Seconds:N0}/s), " +
        $"latency p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, p99.9 {P999Ms:F2} ms; " +
        $"server process allocated {BytesPerForward:F2} B per forwarded message ({AllocatedBytes / 1024.0:N0} KiB, gen0 GCs {Gen0Collections}), " +
        $"of which on the receive-check-forward path {PathBytesPerForward:F3} B (outside LiteNetLib's send calls {OwnBytesPerForward:F3} B); " +
        $"client process allocated {ClientAllocatedBytes / 1024.0:N0} KiB, gen0 GCs {ClientGen0Collections}";
}
