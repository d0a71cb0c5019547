/*
 * Boxes that shapes report and combine, and that Canvas.Fill grows, rounds and clips to choose the
 * pixels it tests.
 */
using System.Numerics;

namespace Boxbots.ContentGen.Raster;

/// <summary>An axis-aligned box in pixels that holds a shape, so filling visits only nearby pixels.</summary>
public readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly Bounds Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);

    /// <summary>
    /// Starts inverted, so the first point sets all four sides; an empty span returns that inverted
    /// box.
    /// </summary>
    public static Bounds Of(ReadOnlySpan<Vector2> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
        }
        return new Bounds(x0, y0, x1, y1);
    }

    public Bounds Grow(float d) => new(MinX - d, MinY - d, MaxX + d, MaxY + d);

    public Bounds Union(Bounds o) => new(Math.Min(MinX, o.MinX), Math.Min(MinY, o.MinY), Math.Max(MaxX, o.MaxX), Math.Max(MaxY, o.MaxY));

    /// <summary>
    /// Boxes that do not overlap give a minimum above the maximum: 0 to 10 with 20 to 30 yields 20
    /// to 10, over which a loop visits nothing.
    /// </summary>
    public Bounds Intersect(Bounds o) => new(Math.Max(MinX, o.MinX), Math.Max(MinY, o.MinY), Math.Min(MaxX, o.MaxX), Math.Min(MaxY, o.MaxY));

    public Bounds Move(Vector2 d) => new(MinX + d.X, MinY + d.Y, MaxX + d.X, MaxY + d.Y);
}
