/*
 * Describes a rectangle by its size and the inherited offset, and hands its four corners to
 * ShapeGeometry to build a polygon, refill an existing one or find the world box. The three paths
 * share Corners, so they agree on the rectangle, while a new size goes through ShapeChanged, which
 * drops the spare fixture and marks a registered collider for rebuild.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Boxbots.Engine.Physics;

/// <summary>A rectangle collider, <see cref="Size"/> in the object's local units around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override Shape? CreateShape(in Matrix3x2 toFrame)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return ShapeGeometry.Polygon(corners, toFrame, Density);
    }

    internal override bool RefillShape(Shape shape, in Matrix3x2 toFrame, Vertices scratch)
    {
        if (shape is not PolygonShape polygon) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return ShapeGeometry.Refill(polygon, corners, toFrame, scratch);
    }

    internal override Bounds2D ComputeBounds(in Matrix3x2 localToWorld)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return ShapeGeometry.BoundsOf(corners, localToWorld);
    }

    private void Corners(Span<Vector2> corners)
    {
        // Half extents: size (2, 1) with offset (3, 0) gives h = (1, 0.5) and corners (2, -0.5),
        // (4, -0.5), (4, 0.5), (2, 0.5).
        var h = size * 0.5f;
        var o = Offset;
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
    }
}
