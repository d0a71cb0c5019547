using System.Diagnostics;
using LiteNetLib;

namespace Boxbots.Relay;

/// <summary>
/// A log that writes at most a number of lines per second, so hostile traffic cannot flood it; what it leaves
/// out is counted and the count written with the next line. Also serves as LiteNetLib's logger. Thread-safe.
/// </summary>
public sealed class RateLimitedLog(Action<string> sink, int linesPerSecond) : INetLogger
{
    private readonly Lock _gate = new();
    private long _windowStart = Stopwatch.GetTimestamp();
    private int _written;
    private long _dropped;

    /// <summary>Lines left out since start.</summary>
    public long Dropped { get; private set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (now - _windowStart >= Stopwatch.Frequency)
            {
                _windowStart = now;
                _written = 0;
            }
            if (_written >= linesPerSecond)
            {
                _dropped++;
                Dropped++;
                return;
            }
            _written++;
            if (_dropped > 0)
            {
                sink($"({_dropped} log lines left out)");
                _dropped = 0;
            }
            sink(line);
        }
    }

    void INetLogger.WriteNet(NetLogLevel level, string str, params object[] args) =>
        Write($"network {level}: {(args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args))}");
}
