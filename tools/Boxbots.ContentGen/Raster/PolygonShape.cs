/*
 * Takes the distance to the nearest edge and makes it negative when a ray towards +X crosses the
 * outline an odd number of times.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

/// <summary>Any simple polygon; inside is decided by crossings, so the winding direction does not matter.</summary>
public sealed class PolygonShape(Vector2[] points) : Shape
{
    public override Bounds Box { get; } = Bounds.Of(points);

    public override float Distance(Vector2 p)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var ab = b - a;
            // The floor gives t = 0 for two equal neighbouring points instead of 0/0.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + ab * t));
            // The strict test on both ends counts a shared vertex once and skips horizontal edges,
            // so the division never sees zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                inside = !inside;
        }
        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}
