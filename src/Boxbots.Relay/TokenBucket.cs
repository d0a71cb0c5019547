using System.Diagnostics;

namespace Boxbots.Relay;

/// <summary>Rate limit: <c>rate</c> messages per second on average, bursts of up to <c>burst</c>.</summary>
internal struct TokenBucket(double rate, int burst)
{
    private readonly double _rate = rate;
    private readonly double _burst = Math.Max(1, burst);
    private double _tokens = Math.Max(1, burst);
    private long _lastTicks = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _lastTicks) * _rate / Stopwatch.Frequency);
        _lastTicks = now;
        if (_tokens < 1.0)
            return false;
        _tokens -= 1.0;
        return true;
    }
}
