/*
 * Joins two shapes by comparing their signed distances.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

public sealed class CombinedShape(Shape a, Shape b, CombinedShape.Mode mode) : Shape
{
    public enum Mode { Union, Intersect, Subtract }

    public override Bounds Box => mode switch
    {
        Mode.Union => a.Box.Union(b.Box),
        Mode.Intersect => a.Box.Intersect(b.Box),
        _ => a.Box,
    };

    /// <summary>
    /// Negating b's distance swaps its inside and outside, so Subtract keeps points in a but not in
    /// b.
    /// </summary>
    public override float Distance(Vector2 p) => mode switch
    {
        Mode.Union => Math.Min(a.Distance(p), b.Distance(p)),
        Mode.Intersect => Math.Max(a.Distance(p), b.Distance(p)),
        _ => Math.Max(a.Distance(p), -b.Distance(p)),
    };
}
