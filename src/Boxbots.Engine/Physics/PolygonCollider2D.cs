using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Boxbots.Engine.Physics;

/// <summary>
/// A convex polygon collider of 3 to 8 points in the object's local units (around <see cref="Collider2D.Offset"/>).
/// Points that do not form a convex polygon are replaced by their convex hull.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Most points a polygon may have.</summary>
    public const int MaxPoints = 8;

    [SerializeField] private Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3 || value.Length > MaxPoints)
                throw new ArgumentException($"a polygon collider needs 3 to {MaxPoints} points, not {value.Length}", nameof(value));
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override Shape? CreateShape(in Matrix3x2 toFrame)
    {
        // Points set from a data file bypass the property's check.
        if (points == null || points.Length < 3 || points.Length > MaxPoints)
            throw new InvalidOperationException($"a polygon collider needs 3 to {MaxPoints} points, not {points?.Length ?? 0}");
        Span<Vector2> local = stackalloc Vector2[points.Length];
        Local(local);
        return ShapeGeometry.Polygon(local, toFrame, Density);
    }

    internal override bool RefillShape(Shape shape, in Matrix3x2 toFrame, Vertices scratch)
    {
        if (shape is not PolygonShape polygon || points == null || points.Length < 3 || points.Length > MaxPoints) return false;
        Span<Vector2> local = stackalloc Vector2[points.Length];
        Local(local);
        return ShapeGeometry.Refill(polygon, local, toFrame, scratch);
    }

    internal override Bounds2D ComputeBounds(in Matrix3x2 localToWorld)
    {
        if (points == null || points.Length == 0) return new Bounds2D(localToWorld.Translation, localToWorld.Translation);
        Span<Vector2> local = stackalloc Vector2[points.Length];
        Local(local);
        return ShapeGeometry.BoundsOf(local, localToWorld);
    }

    private void Local(Span<Vector2> local)
    {
        for (int i = 0; i < points.Length; i++) local[i] = points[i] + Offset;
    }
}
