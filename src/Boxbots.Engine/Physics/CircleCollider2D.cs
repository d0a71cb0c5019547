using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Boxbots.Engine.Physics;

/// <summary>A circle collider; a scaled object scales the radius by its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float radius = 0.5f;

    /// <summary>Radius in the object's local units.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override Shape? CreateShape(in Matrix3x2 toFrame)
    {
        float r = radius * ShapeGeometry.MaxScale(toFrame);
        if (!(r > 1e-5f)) return null;
        var center = Vector2.Transform(Offset, toFrame);
        return new CircleShape(r, Density) { Position = center.ToAether() };
    }

    internal override bool RefillShape(Shape shape, in Matrix3x2 toFrame, Vertices scratch)
    {
        if (shape is not CircleShape circle) return false;
        float r = radius * ShapeGeometry.MaxScale(toFrame);
        if (!(r > 1e-5f)) return false;
        // Each setter works the mass out again; the last one sees both new values.
        circle.Radius = r;
        circle.Position = Vector2.Transform(Offset, toFrame).ToAether();
        return true;
    }

    internal override Bounds2D ComputeBounds(in Matrix3x2 localToWorld)
    {
        float r = radius * ShapeGeometry.MaxScale(localToWorld);
        var c = Vector2.Transform(Offset, localToWorld);
        return new Bounds2D(c - new Vector2(r), c + new Vector2(r));
    }
}
