/*
 * Estimates distance by dividing the scaled radius's excess over 1 by its slope.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

/// <summary>An ellipse with an approximate distance, exact enough for one-pixel antialiasing.</summary>
public sealed class EllipseShape(Vector2 centre, Vector2 radii) : Shape
{
    public override Bounds Box => new(centre.X - radii.X, centre.Y - radii.Y, centre.X + radii.X, centre.Y + radii.Y);

    public override float Distance(Vector2 p)
    {
        var q = (p - centre) / radii;
        var k = q.Length();
        // At the centre the gradient vanishes, so the shorter radius is used.
        if (k < 1e-6f)
            return -Math.Min(radii.X, radii.Y);
        var gradient = (p - centre) / (radii * radii);
        // Radii (10, 5), 12 right of centre: 0.2 * 1.2 / 0.12 = 2.
        return (k - 1) * k / gradient.Length();
    }
}
