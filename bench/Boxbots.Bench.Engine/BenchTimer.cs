using System.Diagnostics;

namespace Boxbots.Bench.Engine;

/// <summary>Times one piece of work over many runs after a warm-up and prints median, p99 and bytes per run.</summary>
internal static class BenchTimer
{
    public static void Measure(string name, Action work, bool inMilliseconds = false)
    {
        // Warm up for half a second so the measured runs use fully optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) work();
        const int runs = 2000;
        var times = new double[runs];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Array.Sort(times);
        string Show(double us) => inMilliseconds ? $"{us / 1000:0.000} ms" : $"{us:F1} us";
        Console.WriteLine($"{name}: median {Show(times[runs / 2])}, p99 {Show(times[runs * 99 / 100])}, {bytes} bytes allocated per run");
    }
}
