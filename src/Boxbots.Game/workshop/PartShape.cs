using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Game.Workshop;

/// <summary>
/// The world shape of one workshop holder: the convex outlines and circles of the solid colliders of the part
/// it carries, as placed now, with a box around them. Triggers (blade reach) are not part of the body and do
/// not count. Refreshed from the colliders before each link check; allocates only when a part has more shapes
/// than any before it.
/// </summary>
public sealed class PartShape
{
    /// <summary>Two shapes this close count as touching, world units (the physics contact skin).</summary>
    public const float ContactMargin = 0.01f;

    private readonly List<Collider2D> colliders = new();
    private Vector2[] points = new Vector2[16];
    private int[] polygonEnds = new int[4];
    private Vector2[] axes = new Vector2[8];
    private int[] axisEnds = new int[4];
    private int axisCount;
    private Vector3[] circles = new Vector3[2];
    private int pointCount;
    private int polygonCount;
    private int circleCount;

    /// <summary>World box around every shape; empty (min above max) when the part has none.</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public bool IsEmpty => polygonCount == 0 && circleCount == 0;

    /// <summary>Finds the solid colliders under <paramref name="root"/> again (after the carried part changed).</summary>
    public void FindColliders(Engine.GameObject root)
    {
        colliders.Clear();
        root.GetComponentsInChildren(colliders, includeInactive: false);
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].IsTrigger || !colliders[i].Enabled) colliders.RemoveAt(i);
    }

    /// <summary>Computes the world shapes from the colliders' current placement.</summary>
    public void Refresh()
    {
        pointCount = polygonCount = circleCount = axisCount = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < colliders.Count; c++)
        {
            var collider = colliders[c];
            if (collider.IsDestroyed || !collider.IsActiveAndEnabled) continue;
            var m = collider.Transform.LocalToWorld;
            var o = collider.Offset;
            switch (collider)
            {
                case BoxCollider2D box:
                    var h = box.Size * 0.5f;
                    AddPoint(Vector2.Transform(o + new Vector2(h.X, h.Y), m), ref min, ref max);
                    AddPoint(Vector2.Transform(o + new Vector2(-h.X, h.Y), m), ref min, ref max);
                    AddPoint(Vector2.Transform(o + new Vector2(-h.X, -h.Y), m), ref min, ref max);
                    AddPoint(Vector2.Transform(o + new Vector2(h.X, -h.Y), m), ref min, ref max);
                    EndPolygon();
                    break;
                case PolygonCollider2D polygon:
                    foreach (var p in polygon.Points) AddPoint(Vector2.Transform(o + p, m), ref min, ref max);
                    EndPolygon();
                    break;
                case CircleCollider2D circle:
                    var centre = Vector2.Transform(o, m);
                    float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
                    float r = circle.Radius * scale;
                    if (circleCount == circles.Length) Array.Resize(ref circles, circles.Length * 2);
                    circles[circleCount++] = new Vector3(centre, r);
                    min = Vector2.Min(min, centre - new Vector2(r));
                    max = Vector2.Max(max, centre + new Vector2(r));
                    break;
            }
        }
        Min = min;
        Max = max;
    }

    /// <summary>True when any shape of this part touches or overlaps any shape of <paramref name="other"/>, within <see cref="ContactMargin"/>.</summary>
    public bool Touches(PartShape other)
    {
        if (IsEmpty || other.IsEmpty) return false;
        if (Min.X > other.Max.X + ContactMargin || other.Min.X > Max.X + ContactMargin
            || Min.Y > other.Max.Y + ContactMargin || other.Min.Y > Max.Y + ContactMargin) return false;
        for (int a = 0; a < polygonCount; a++)
        {
            var pa = Polygon(a);
            for (int b = 0; b < other.polygonCount; b++)
                if (PolygonsTouch(pa, Axes(a), other.Polygon(b), other.Axes(b))) return true;
            for (int b = 0; b < other.circleCount; b++)
                if (CircleTouches(pa, other.circles[b])) return true;
        }
        for (int a = 0; a < circleCount; a++)
        {
            var ca = circles[a];
            for (int b = 0; b < other.polygonCount; b++)
                if (CircleTouches(other.Polygon(b), ca)) return true;
            for (int b = 0; b < other.circleCount; b++)
            {
                var cb = other.circles[b];
                float reach = ca.Z + cb.Z + ContactMargin;
                if (Vector2.DistanceSquared(new Vector2(ca.X, ca.Y), new Vector2(cb.X, cb.Y)) <= reach * reach) return true;
            }
        }
        return false;
    }

    /// <summary>True when the world point lies inside one of the shapes.</summary>
    public bool Contains(Vector2 point)
    {
        for (int a = 0; a < polygonCount; a++)
            if (DistanceToPolygon(Polygon(a), point) <= 0f) return true;
        for (int a = 0; a < circleCount; a++)
        {
            var c = circles[a];
            if (Vector2.DistanceSquared(new Vector2(c.X, c.Y), point) <= c.Z * c.Z) return true;
        }
        return false;
    }

    private ReadOnlySpan<Vector2> Polygon(int index)
    {
        int start = index == 0 ? 0 : polygonEnds[index - 1];
        return points.AsSpan(start, polygonEnds[index] - start);
    }

    private void AddPoint(Vector2 p, ref Vector2 min, ref Vector2 max)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }

    private void EndPolygon()
    {
        if (polygonCount == polygonEnds.Length)
        {
            Array.Resize(ref polygonEnds, polygonEnds.Length * 2);
            Array.Resize(ref axisEnds, axisEnds.Length * 2);
        }
        int start = polygonCount == 0 ? 0 : polygonEnds[polygonCount - 1];
        int firstAxis = axisCount;
        int n = pointCount - start;
        for (int i = 0; i < n; i++)
        {
            var e = points[start + (i + 1) % n] - points[start + i];
            float length = e.Length();
            if (length < 1e-6f) continue;
            var axis = new Vector2(-e.Y, e.X) / length;
            // Parallel edges (a box's opposite sides) give the same separating axis: test it once.
            bool seen = false;
            for (int k = firstAxis; k < axisCount && !seen; k++)
                seen = MathF.Abs(axes[k].X * axis.Y - axes[k].Y * axis.X) < 1e-6f;
            if (seen) continue;
            if (axisCount == axes.Length) Array.Resize(ref axes, axes.Length * 2);
            axes[axisCount++] = axis;
        }
        polygonEnds[polygonCount] = pointCount;
        axisEnds[polygonCount++] = axisCount;
    }

    private ReadOnlySpan<Vector2> Axes(int index)
    {
        int start = index == 0 ? 0 : axisEnds[index - 1];
        return axes.AsSpan(start, axisEnds[index] - start);
    }

    // Separating axes: convex outlines touch unless some edge normal of either one parts them by more than the margin.
    private static bool PolygonsTouch(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> axesA, ReadOnlySpan<Vector2> b, ReadOnlySpan<Vector2> axesB) =>
        !SeparatedAlong(axesA, a, b) && !SeparatedAlong(axesB, a, b);

    private static bool SeparatedAlong(ReadOnlySpan<Vector2> axes, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        foreach (var n in axes)
        {
            Project(a, n, out float minA, out float maxA);
            Project(b, n, out float minB, out float maxB);
            if (minB - maxA > ContactMargin || minA - maxB > ContactMargin) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> polygon, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in polygon)
        {
            float d = Vector2.Dot(p, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    private static bool CircleTouches(ReadOnlySpan<Vector2> polygon, Vector3 circle) =>
        DistanceToPolygon(polygon, new Vector2(circle.X, circle.Y)) <= circle.Z + ContactMargin;

    /// <summary>Distance from the point to the convex outline; 0 or less inside.</summary>
    private static float DistanceToPolygon(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        // Inside when the point is on the same side of every edge (either winding, since mirroring reverses it).
        int sign = 0;
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var e = polygon[(i + 1) % polygon.Length] - a;
            float cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s != 0)
            {
                if (sign == 0) sign = s;
                else if (s != sign) inside = false;
            }
            float lengthSquared = e.LengthSquared();
            float t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / lengthSquared, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
        }
        return inside ? 0f : best;
    }
}
