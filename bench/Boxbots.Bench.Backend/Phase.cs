/*
 * Runs one operation from many clients at once until a count or time limit is reached, and reduces
 * the timings to a rate and percentiles. RunAsync starts one task per client; the tasks share
 * counters changed only through Interlocked. When all have ended, the private constructor sorts
 * the timings, and Print writes the figures as one line.
 */
using System.Diagnostics;
using Boxbots.Backend.Client;

namespace Boxbots.Bench.Backend;

/// <summary>One measured phase: workers share an operation counter and record each operation's latency.</summary>
public sealed class Phase
{
    private Phase(string name, long[] latencies, int count, int failures, TimeSpan elapsed, long allocated)
    {
        Name = name;
        Count = count;
        Failures = failures;
        Elapsed = elapsed;
        Allocated = allocated;
        // Only the first count slots were filled; the zeros behind them would sort to the front
        // and pull the percentiles down.
        var sorted = latencies.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        P50Ms = Ms(sorted, 0.50);
        P99Ms = Ms(sorted, 0.99);
        MaxMs = count == 0 ? 0 : sorted[^1] * 1000.0 / Stopwatch.Frequency;
    }

    public string Name { get; }
    public int Count { get; }
    public int Failures { get; }
    public TimeSpan Elapsed { get; }
    public long Allocated { get; }
    public double P50Ms { get; }
    public double P99Ms { get; }
    public double MaxMs { get; }
    public double PerSecond => Count / Elapsed.TotalSeconds;

    public static async Task<Phase> RunAsync(
        string name, BackendClient[] workers, int maxOps, TimeSpan maxTime, Func<BackendClient, int, Task<bool>> op)
    {
        var latencies = new long[maxOps];
        var next = -1;
        var done = 0;
        var failures = 0;
        // Counts the whole process, thus also a service hosted in it; the latency array is made
        // earlier and stays out.
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var started = Stopwatch.StartNew();
        await Task.WhenAll(workers.Select(client => Task.Run(async () =>
        {
            // The limit is checked only between operations, so one already running finishes and
            // Elapsed can pass maxTime.
            while (started.Elapsed < maxTime)
            {
                // Starting from -1, the first number is 0; each is handed out once, and those from
                // maxOps up only end their worker.
                var n = Interlocked.Increment(ref next);
                if (n >= maxOps)
                {
                    return;
                }
                var t0 = Stopwatch.GetTimestamp();
                var ok = await op(client, n);
                // Slots are taken in order of completion, which keeps the filled part without
                // gaps; failed operations are timed too.
                latencies[Interlocked.Increment(ref done) - 1] = Stopwatch.GetTimestamp() - t0;
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        started.Stop();
        return new Phase(name, latencies, done, failures, started.Elapsed, GC.GetTotalAllocatedBytes() - allocatedBefore);
    }

    public void Print() => Console.WriteLine(
        $"{Name,-40} {Count,7} ops in {Elapsed.TotalSeconds,5:F2} s = {PerSecond,8:F0}/s   p50 {P50Ms,6:F2} ms   p99 {P99Ms,6:F2} ms   max {MaxMs,7:F2} ms   " +
        $"failed {Failures}   {Allocated / Math.Max(1, Count) / 1024.0:F1} KiB/op (client + service)");

    /// <summary>
    /// Picks a recorded timing without interpolation: of 50, quantile 0.99 gives 49.5, cut to index
    /// 49, the largest.
    /// </summary>
    private static double Ms(long[] sorted, double quantile) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * quantile))] * 1000.0 / Stopwatch.Frequency;
}
