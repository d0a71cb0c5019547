using System.Diagnostics;
using System.Globalization;

namespace Boxbots.Desktop;

/// <summary>The window's frames in figures: frames a second, and the cost of each frame's update and drawing (CPU side).</summary>
public sealed class FrameStats
{
    /// <summary>Frames left out at the start (the first scene loading, caches filling, a battle filling up).</summary>
    private readonly int warmFrames;

    private readonly List<double> update = new(1 << 16);
    private readonly List<double> draw = new(1 << 16);
    private long firstCounted;
    private long lastFrame;
    private int frames;

    public FrameStats(int from) => warmFrames = Math.Max(1, from);

    public void Updated(long started) => Add(update, started);

    public void Drawn(long started)
    {
        Add(draw, started);
        frames++;
        lastFrame = Stopwatch.GetTimestamp();
        if (frames == warmFrames) firstCounted = lastFrame;
    }

    private void Add(List<double> into, long started)
    {
        if (frames < warmFrames) return;
        into.Add((Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>"window: F frames/s over N frames; update mean U ms, p99 ...; drawing mean D ms, p99 ...".</summary>
    public string Summary()
    {
        int counted = frames - warmFrames;
        if (counted <= 1) return "window: too few frames to measure";
        double seconds = (lastFrame - firstCounted) / (double)Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"window: {counted / seconds:F1} frames/s over {counted} frames; update mean {Mean(update):F2} ms, p99 {P99(update):F2} ms; drawing mean {Mean(draw):F2} ms, p99 {P99(draw):F2} ms");
    }

    private static double Mean(List<double> x) => x.Count == 0 ? 0 : x.Average();

    private static double P99(List<double> x)
    {
        if (x.Count == 0) return 0;
        var sorted = x.OrderBy(v => v).ToList();
        return sorted[(int)(sorted.Count * 0.99)];
    }
}
