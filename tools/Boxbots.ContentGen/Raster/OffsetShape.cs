/*
 * Moves a shape's edge outward or inward by subtracting the amount from its distance.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class OffsetShape(Shape inner, float amount) : Shape
{
    /// <summary>
    /// A negative amount keeps the inner box, which still holds the shrunken shape.
    /// </summary>
    public override Bounds Box => inner.Box.Grow(Math.Max(amount, 0));

    public override float Distance(Vector2 p) => inner.Distance(p) - amount;
}
