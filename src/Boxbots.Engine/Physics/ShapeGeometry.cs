using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Boxbots.Engine.Physics;

/// <summary>Shape building and exact point tests on shapes, without allocation in the tests.</summary>
internal static class ShapeGeometry
{
    /// <summary>A polygon from local points mapped into a body's frame; a mirroring map reverses the winding.</summary>
    public static PolygonShape? Polygon(ReadOnlySpan<Vector2> local, in Matrix3x2 toFrame, float density)
    {
        var vertices = new Vertices(local.Length);
        for (int i = 0; i < local.Length; i++) vertices.Add(Vector2.Transform(local[i], toFrame).ToAether());
        if (toFrame.GetDeterminant() < 0) vertices.Reverse();
        float area = vertices.GetSignedArea();
        if (!(MathF.Abs(area) >= 1e-6f)) return null;
        return new PolygonShape(vertices, density);
    }

    /// <summary>
    /// Gives an existing polygon the shape <see cref="Polygon"/> would make, to the bit, without allocating;
    /// false, with the shape untouched, when it cannot (no area, another number of corners).
    /// </summary>
    /// <param name="scratch">reused list for the corners</param>
    public static bool Refill(PolygonShape shape, ReadOnlySpan<Vector2> local, in Matrix3x2 toFrame, Vertices scratch)
    {
        scratch.Clear();
        for (int i = 0; i < local.Length; i++) scratch.Add(Vector2.Transform(local[i], toFrame).ToAether());
        if (toFrame.GetDeterminant() < 0) scratch.Reverse();
        float area = scratch.GetSignedArea();
        if (!(MathF.Abs(area) >= 1e-6f)) return false;
        // The library's polygon orders its corners so: a triangle counter-clockwise, more corners by their convex hull.
        Span<int> order = stackalloc int[scratch.Count];
        int count = scratch.Count;
        if (!Settings.UseConvexHullPolygons || count <= 3)
        {
            if (Settings.UseConvexHullPolygons) scratch.ForceCounterClockWise();
            for (int i = 0; i < count; i++) order[i] = i;
        }
        else count = HullOrder(scratch, order);
        Vertices v = shape.Vertices, n = shape.Normals;
        if (v.Count != count || n.Count != count) return false;
        for (int i = 0; i < count; i++) v[i] = scratch[order[i]];
        for (int i = 0; i < count; i++)
        {
            var edge = v[i + 1 < count ? i + 1 : 0] - v[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            n[i] = normal;
        }
        // Setting the density works the mass, centre and inertia out again from the new corners.
        shape.Density = shape.Density;
        return true;
    }

    // The library's gift wrap, giving the order of the hull's corners instead of a new list.
    private static int HullOrder(Vertices vertices, Span<int> hull)
    {
        int i0 = 0;
        float x0 = vertices[0].X;
        for (int i = 1; i < vertices.Count; ++i)
        {
            float x = vertices[i].X;
            if (x > x0 || (x == x0 && vertices[i].Y < vertices[i0].Y))
            {
                i0 = i;
                x0 = x;
            }
        }
        int m = 0;
        int ih = i0;
        while (true)
        {
            if (m == hull.Length) return -1;
            hull[m] = ih;
            int ie = 0;
            for (int j = 1; j < vertices.Count; ++j)
            {
                if (ie == ih)
                {
                    ie = j;
                    continue;
                }
                AVector2 r = vertices[ie] - vertices[hull[m]];
                AVector2 v = vertices[j] - vertices[hull[m]];
                float c = r.X * v.Y - r.Y * v.X;
                if (c < 0.0f) ie = j;
                if (c == 0.0f && v.LengthSquared() > r.LengthSquared()) ie = j;
            }
            ++m;
            ih = ie;
            if (ie == i0) return m;
        }
    }

    public static Bounds2D BoundsOf(ReadOnlySpan<Vector2> local, in Matrix3x2 localToWorld)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in local)
        {
            var w = Vector2.Transform(p, localToWorld);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return new Bounds2D(min, max);
    }

    /// <summary>Length of the longer of the two axes a matrix maps to.</summary>
    public static float MaxScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>The point of a body's shape nearest to a world point; the point itself when inside.</summary>
    public static Vector2 ClosestPoint(Shape shape, in ATransform xf, Vector2 world, out bool inside)
    {
        float c = xf.q.R, s = xf.q.i;
        float dx = world.X - xf.p.X, dy = world.Y - xf.p.Y;
        var local = new Vector2(c * dx + s * dy, -s * dx + c * dy);
        var nearest = shape switch
        {
            CircleShape circle => NearestOnCircle(circle, local, out inside),
            PolygonShape polygon => NearestOnPolygon(polygon, local, out inside),
            _ => Unsupported(local, out inside),
        };
        if (inside) return world;
        return new Vector2(c * nearest.X - s * nearest.Y + xf.p.X, s * nearest.X + c * nearest.Y + xf.p.Y);
    }

    /// <summary>
    /// True when two body shapes overlap, touch, or lie within <paramref name="margin"/> world units of each
    /// other; exact for circles and convex polygons.
    /// </summary>
    public static bool Overlap(Shape a, in ATransform xa, Shape b, in ATransform xb, float margin = 0f)
    {
        if (a is CircleShape ca)
        {
            var center = ToWorld(ca.Position, xa);
            if (b is CircleShape cb)
                return Vector2.Distance(center, ToWorld(cb.Position, xb)) <= ca.Radius + cb.Radius + margin;
            var nearest = ClosestPoint(b, xb, center, out bool inside);
            return inside || Vector2.Distance(nearest, center) <= ca.Radius + margin;
        }
        if (b is CircleShape) return Overlap(b, xb, a, xa, margin);
        if (a is not PolygonShape pa || b is not PolygonShape pb) return false;
        Span<Vector2> va = stackalloc Vector2[pa.Vertices.Count];
        Span<Vector2> vb = stackalloc Vector2[pb.Vertices.Count];
        for (int i = 0; i < va.Length; i++) va[i] = ToWorld(pa.Vertices[i], xa);
        for (int i = 0; i < vb.Length; i++) vb[i] = ToWorld(pb.Vertices[i], xb);
        return !Separated(va, vb, margin) && !Separated(vb, va, margin);
    }

    private static Vector2 ToWorld(AVector2 local, in ATransform xf)
    {
        float c = xf.q.R, s = xf.q.i;
        return new Vector2(c * local.X - s * local.Y + xf.p.X, s * local.X + c * local.Y + xf.p.Y);
    }

    // Separating axis test on the edge normals of the first polygon (counter-clockwise, so normals point right of each edge).
    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float margin)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            float length = edge.Length();
            if (length <= 0) continue;
            var normal = new Vector2(edge.Y, -edge.X) / length;
            float limit = Vector2.Dot(normal, a[i]) + margin;
            bool allOutside = true;
            foreach (var p in b)
                if (Vector2.Dot(normal, p) <= limit) { allOutside = false; break; }
            if (allOutside) return true;
        }
        return false;
    }

    private static Vector2 NearestOnCircle(CircleShape circle, Vector2 local, out bool inside)
    {
        var center = circle.Position.ToNumerics();
        var d = local - center;
        float length = d.Length();
        inside = length <= circle.Radius;
        return inside || length == 0 ? local : center + d * (circle.Radius / length);
    }

    private static Vector2 NearestOnPolygon(PolygonShape polygon, Vector2 local, out bool inside)
    {
        Vertices v = polygon.Vertices;
        Vertices n = polygon.Normals;
        inside = true;
        for (int i = 0; i < v.Count; i++)
        {
            AVector2 vi = v[i], ni = n[i];
            if (ni.X * (local.X - vi.X) + ni.Y * (local.Y - vi.Y) > 0) { inside = false; break; }
        }
        if (inside) return local;
        var best = local;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < v.Count; i++)
        {
            var a = v[i].ToNumerics();
            var b = v[(i + 1) % v.Count].ToNumerics();
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(local - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            var p = a + ab * t;
            float d = Vector2.DistanceSquared(p, local);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    private static Vector2 Unsupported(Vector2 local, out bool inside)
    {
        inside = false;
        return local;
    }
}
