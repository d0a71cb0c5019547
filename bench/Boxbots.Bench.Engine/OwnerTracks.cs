using System.Numerics;

namespace Boxbots.Bench.Engine;

/// <summary>
/// Every robot's true path on the client that runs it: (bench clock seconds, position) per frame, written by the
/// owners' threads, read once they have stopped.
/// </summary>
public sealed class OwnerTracks
{
    /// <summary>Longest gap between two owner frames that a true position is interpolated across, seconds.</summary>
    private const double MaxGap = 0.1;

    private readonly Dictionary<int, List<(double Time, Vector2 Position)>> tracks = new();
    private readonly Lock gate = new();

    public void Record(int id, double time, Vector2 position)
    {
        lock (gate)
        {
            if (!tracks.TryGetValue(id, out var track)) tracks[id] = track = new List<(double, Vector2)>(4096);
            track.Add((time, position));
        }
    }

    /// <summary>The owner's position of robot <paramref name="id"/> at <paramref name="time"/>, between its two frames around it.</summary>
    public Vector2? TrueAt(int id, double time)
    {
        if (!tracks.TryGetValue(id, out var track) || track.Count < 2) return null;
        int lo = 0, hi = track.Count - 1;
        if (time < track[lo].Time || time > track[hi].Time) return null;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (track[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var (t0, p0) = track[lo];
        var (t1, p1) = track[hi];
        if (t1 - t0 > MaxGap) return null;
        return Vector2.Lerp(p0, p1, t1 > t0 ? (float)((time - t0) / (t1 - t0)) : 0f);
    }

    /// <summary>Mean speed over every owner's path, world units a second.</summary>
    public double MeanSpeed()
    {
        double distance = 0, seconds = 0;
        foreach (var track in tracks.Values)
            for (int i = 1; i < track.Count; i++)
            {
                double dt = track[i].Time - track[i - 1].Time;
                if (dt > MaxGap) continue;
                distance += Vector2.Distance(track[i].Position, track[i - 1].Position);
                seconds += dt;
            }
        return seconds > 0 ? distance / seconds : 0;
    }
}
