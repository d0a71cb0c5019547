using System.Diagnostics;

namespace Boxbots.Bench.Net;

/// <summary>Forward latencies in 10 µs buckets up to 100 ms; one per driver thread, merged at the end. Recording does not allocate.</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private readonly long[] buckets = new long[10_001];

    public long Count { get; private set; }

    public void Record(long sentTimestamp)
    {
        var micros = (Stopwatch.GetTimestamp() - sentTimestamp) * 1_000_000 / Stopwatch.Frequency;
        buckets[Math.Clamp(micros / BucketMicros, 0, buckets.Length - 1)]++;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(buckets);
        Count = 0;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < buckets.Length; i++)
            buckets[i] += other.buckets[i];
        Count += other.Count;
    }

    /// <summary>The latency below which <paramref name="fraction"/> of the samples fall, milliseconds.</summary>
    public double Percentile(double fraction)
    {
        var target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target && seen > 0)
                return (i + 1) * BucketMicros / 1000.0;
        }
        return double.NaN;
    }
}
