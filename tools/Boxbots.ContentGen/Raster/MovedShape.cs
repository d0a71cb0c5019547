/*
 * Translates a shape by shifting its box forward and each query point back by the same offset.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class MovedShape(Shape inner, Vector2 offset) : Shape
{
    public override Bounds Box => inner.Box.Move(offset);

    public override float Distance(Vector2 p) => inner.Distance(p - offset);
}
