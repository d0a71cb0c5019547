namespace Boxbots.Bench.Engine;

/// <summary>Mean, median and 99th percentile of timings, in microseconds.</summary>
public readonly record struct BenchResult(double Mean, double Median, double P99)
{
    public static BenchResult Of(IReadOnlyCollection<double> us)
    {
        var sorted = us.OrderBy(x => x).ToArray();
        return new BenchResult(sorted.Average(), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)]);
    }
}
