using System.Diagnostics;

namespace Boxbots.Relay;

/// <summary>Rate limit: <c>rate</c> messages per second on average, bursts of up to twice that.</summary>
internal struct TokenBucket(int rate)
{
    private readonly double _rate = rate;
    private double _tokens = rate * 2.0;
    private long _lastTicks = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_rate * 2.0, _tokens + (now - _lastTicks) * _rate / Stopwatch.Frequency);
        _lastTicks = now;
        if (_tokens < 1.0)
            return false;
        _tokens -= 1.0;
        return true;
    }
}
