/*
 * Projects each pixel onto the from-to segment and samples the stops at that fraction.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class LinearPaint(Vector2 from, Vector2 to, Rgba[] stops) : Paint
{
    /// <summary>
    /// Dividing by the squared length makes the dot product 0 at from and 1 at to; the floor avoids
    /// dividing by zero when they coincide.
    /// </summary>
    private readonly Vector2 axis = (to - from) / Math.Max((to - from).LengthSquared(), 1e-6f);

    public override Rgba At(Vector2 p) => Sample(stops, Vector2.Dot(p - from, axis));
}
