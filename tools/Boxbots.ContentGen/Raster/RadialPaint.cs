/*
 * Samples the stops by distance from the centre, reaching the last one at the radius.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class RadialPaint(Vector2 centre, float radius, Rgba[] stops) : Paint
{
    public override Rgba At(Vector2 p) => Sample(stops, Vector2.Distance(p, centre) / radius);
}
