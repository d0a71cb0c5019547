using System.Diagnostics;
using LiteNetLib;

namespace Boxbots.Relay;

/// <summary>
/// A log that writes at most a number of lines per second, so hostile traffic cannot flood it; what it leaves
/// out is counted and the count written with the next line. Also serves as LiteNetLib's logger. Thread-safe.
/// </summary>
public sealed class RateLimitedLog(Action<string> sink, int linesPerSecond) : INetLogger
{
    private readonly Lock gate = new();
    private long windowStart = Stopwatch.GetTimestamp();
    private int written;
    private long dropped;

    /// <summary>Lines left out since start.</summary>
    public long Dropped { get; private set; }

    public void Write(string line)
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (now - windowStart >= Stopwatch.Frequency)
            {
                windowStart = now;
                written = 0;
            }
            if (written >= linesPerSecond)
            {
                dropped++;
                Dropped++;
                return;
            }
            written++;
            if (dropped > 0)
            {
                sink($"({dropped} log lines left out)");
                dropped = 0;
            }
            sink(line);
        }
    }

    void INetLogger.WriteNet(NetLogLevel level, string str, params object[] args) =>
        Write($"network {level}: {(args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args))}");
}
