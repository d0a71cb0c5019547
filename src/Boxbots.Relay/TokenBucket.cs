/*
 * Keeps a balance of tokens that grows with elapsed time and loses one per accepted message. The
 * struct changes itself in TryTake, so call it on the stored field, because a copy spends its own
 * balance.
 */
using System.Diagnostics;

namespace Boxbots.Relay;

/// <summary>Rate limit: <c>rate</c> messages per second on average, bursts of up to <c>burst</c>.</summary>
internal struct TokenBucket(double rate, int burst)
{
    private readonly double rate = rate;
    private readonly double burst = Math.Max(1, burst);
    private double tokens = Math.Max(1, burst);
    private long lastTicks = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        // At rate 10, a gap of 0.25 s adds 2.5 tokens; the cap stops a long idle time from
        // allowing more than one burst.
        tokens = Math.Min(this.burst, tokens + (now - lastTicks) * this.rate / Stopwatch.Frequency);
        lastTicks = now;
        if (tokens < 1.0)
            return false;
        tokens -= 1.0;
        return true;
    }
}
