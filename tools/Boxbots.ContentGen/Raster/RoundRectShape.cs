/*
 * Computes a rounded rectangle's distance by shrinking it to a core and growing that by the corner
 * radius.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class RoundRectShape(Vector2 centre, Vector2 half, float radius) : Shape
{
    /// <summary>
    /// Capped at the shorter half side so the core never has negative size.
    /// </summary>
    private readonly float r = Math.Min(radius, Math.Min(half.X, half.Y));

    public override Bounds Box => new(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);

    public override float Distance(Vector2 p)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        // The first term measures outside the core, the second inside: with half 10 and r 2, the
        // centre gives 0 - 8 - 2 = -10.
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }
}
