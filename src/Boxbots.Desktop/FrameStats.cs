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
    private long updateBytes;
    private long drawBytes;
    private long firstCounted;
    private long lastFrame;
    private int frames;

    public FrameStats(int from) => warmFrames = Math.Max(1, from);

    /// <summary>The frame's update is over: it began at <paramref name="started"/> (a timestamp) with <paramref name="allocatedBefore"/> bytes allocated on this thread.</summary>
    public void Updated(long started, long allocatedBefore) => Add(update, ref updateBytes, started, allocatedBefore);

    /// <summary>The frame's drawing is over; as <see cref="Updated"/>.</summary>
    public void Drawn(long started, long allocatedBefore)
    {
        Add(draw, ref drawBytes, started, allocatedBefore);
        frames++;
        lastFrame = Stopwatch.GetTimestamp();
        if (frames == warmFrames) firstCounted = lastFrame;
    }

    private void Add(List<double> into, ref long bytes, long started, long allocatedBefore)
    {
        if (frames < warmFrames) return;
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        into.Add((Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>"window: F frames/s over N frames; update mean U ms, p99 ...; drawing mean D ms, p99 ...; allocated per frame: update B bytes, drawing B bytes".</summary>
    public string Summary()
    {
        int counted = frames - warmFrames;
        if (counted <= 1) return "window: too few frames to measure";
        double seconds = (lastFrame - firstCounted) / (double)Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"window: {counted / seconds:F1} frames/s over {counted} frames; update mean {Mean(update):F2} ms, p99 {P99(update):F2} ms; drawing mean {Mean(draw):F2} ms, p99 {P99(draw):F2} ms; "
            + $"allocated per frame: update {PerFrame(updateBytes, update):F0} bytes, drawing {PerFrame(drawBytes, draw):F0} bytes");
    }

    private static double PerFrame(long bytes, List<double> frames) => frames.Count == 0 ? 0 : bytes / (double)frames.Count;

    private static double Mean(List<double> x) => x.Count == 0 ? 0 : x.Average();

    private static double P99(List<double> x)
    {
        if (x.Count == 0) return 0;
        var sorted = x.OrderBy(v => v).ToList();
        return sorted[(int)(sorted.Count * 0.99)];
    }
}
