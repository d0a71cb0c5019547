/*
 * Returns one colour for every pixel, whatever the position.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class SolidPaint(Rgba colour) : Paint
{
    public override Rgba At(Vector2 p) => colour;
}
