/*
 * Signed distance to a circle's edge, negative inside, with a box that fits it exactly.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class CircleShape(Vector2 centre, float radius) : Shape
{
    public override Bounds Box => new(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public override float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
}
