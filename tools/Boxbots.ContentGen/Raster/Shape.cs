using System.Numerics;

namespace Boxbots.ContentGen.Raster;

/// <summary>
/// A filled region described by its signed distance in pixels (negative inside), so that
/// antialiasing, outlines, insets and soft glows all come from the same number.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds every pixel the shape covers.</summary>
    public abstract Bounds Box { get; }

    public static Shape Rect(float x, float y, float w, float h, float radius = 0) =>
        new RoundRectShape(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new Vector2(cx, cy), r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new EllipseShape(new Vector2(cx, cy), new Vector2(rx, ry));

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    public static Shape Polygon(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new PolygonShape(points);
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) =>
        new CapsuleShape(new Vector2(x0, y0), new Vector2(x1, y1), width / 2);

    /// <summary>A regular polygon or star: <paramref name="inner"/> = <paramref name="outer"/> gives a plain polygon.</summary>
    public static Shape Star(float cx, float cy, int points, float outer, float inner, float turnDegrees = -90)
    {
        var n = inner == outer ? points : points * 2;
        var v = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var r = inner == outer || i % 2 == 0 ? outer : inner;
            var a = (turnDegrees + 360f * i / n) * MathF.PI / 180f;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new PolygonShape(v);
    }

    /// <summary>Grows (positive) or shrinks (negative) the shape by a distance in pixels.</summary>
    public Shape Grow(float amount) => new OffsetShape(this, amount);

    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Union);

    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Intersect);

    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Mode.Subtract);

    public Shape Move(float dx, float dy) => new MovedShape(this, new Vector2(dx, dy));

    /// <summary>The shape turned about a pivot, degrees clockwise on screen.</summary>
    public Shape Rotate(float degrees, float px, float py) => new RotatedShape(this, degrees, new Vector2(px, py));
}
