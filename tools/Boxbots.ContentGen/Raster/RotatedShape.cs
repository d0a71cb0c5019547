/*
 * Rotates a shape by turning each query point the opposite way about the pivot and asking the
 * inner shape.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class RotatedShape(Shape inner, float degrees, Vector2 pivot) : Shape
{
    /// <summary>
    /// The angle is negated for that inverse turn: at 90 degrees, cos is 0 and sin is -1, so a
    /// point 10 below the pivot reads the inner shape 10 to its right.
    /// </summary>
    private readonly float cos = MathF.Cos(-degrees * MathF.PI / 180f);
    private readonly float sin = MathF.Sin(-degrees * MathF.PI / 180f);

    public override Bounds Box
    {
        get
        {
            // The circle about the pivot through the farthest corner holds the turned shape.
            var b = inner.Box;
            // Taking the larger offset per axis finds the farthest corner even when the pivot lies
            // outside the box.
            var r = MathF.Sqrt(MathF.Max(MathF.Pow(b.MinX - pivot.X, 2), MathF.Pow(b.MaxX - pivot.X, 2)) +
                               MathF.Max(MathF.Pow(b.MinY - pivot.Y, 2), MathF.Pow(b.MaxY - pivot.Y, 2)));
            return new Bounds(pivot.X - r, pivot.Y - r, pivot.X + r, pivot.Y + r);
        }
    }

    public override float Distance(Vector2 p)
    {
        var d = p - pivot;
        return inner.Distance(pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
    }
}
