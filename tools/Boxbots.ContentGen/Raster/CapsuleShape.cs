/*
 * Measures to the nearest point of the segment a to b, less the radius.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class CapsuleShape(Vector2 a, Vector2 b, float radius) : Shape
{
    public override Bounds Box => Bounds.Of([a, b]).Grow(radius);

    public override float Distance(Vector2 p)
    {
        var ab = b - a;
        // The floor avoids 0 / 0 when both ends coincide.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + ab * t) - radius;
    }
}
