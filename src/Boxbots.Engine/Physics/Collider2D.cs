using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// A shape that collides. It joins the nearest live <see cref="Rigidbody2D"/> at or above its object, so
/// all colliders under one body form one compound body; with no body above it is static. Its shape follows
/// the object's placement relative to that body, scale and mirroring included.
/// </summary>
public abstract class Collider2D : Component
{
    [SerializeField] private Vector2 offset;
    [SerializeField] private bool isTrigger;
    [SerializeField] private float density = 1f;
    [SerializeField] private float friction = 0.4f;
    [SerializeField] private float bounciness;

    internal PhysicsWorld? World;
    internal int Id;
    internal int Index = -1;
    internal bool Pending;
    internal bool NeedsRebuild;
    internal Rigidbody2D? AttachedBody;
    internal Body? StaticBody;
    internal Fixture? Fixture;
    internal Fixture? SpareFixture;
    internal Matrix3x2 ToBody;
    internal int SyncedVersion;

    internal Collider2D() { }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Mass per square world unit, used when the body's mass is automatic.</summary>
    public float Density
    {
        get => density;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "density cannot be negative");
            density = value;
            ShapeChanged();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            if (Fixture != null) Fixture.Friction = value;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            if (Fixture != null) Fixture.Restitution = value;
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            World?.SyncPending();
            return AttachedBody;
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated
    {
        get
        {
            World?.SyncPending();
            return Fixture != null;
        }
    }

    /// <summary>World-space box around the exact shape (no contact skin).</summary>
    public Bounds2D Bounds => ComputeBounds(Transform.LocalToWorld);

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.SyncCollider(this);
        if (Fixture == null) return false;
        Fixture.Body.GetTransform(out var xf);
        ShapeGeometry.ClosestPoint(Fixture.Shape, xf, point, out bool inside);
        return inside;
    }

    /// <summary>The point of the shape nearest to a world point; the point itself when it lies inside.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        World?.SyncCollider(this);
        if (Fixture == null) return point;
        Fixture.Body.GetTransform(out var xf);
        return ShapeGeometry.ClosestPoint(Fixture.Shape, xf, point, out _);
    }

    /// <summary>True when the two shapes overlap or touch, within <see cref="PhysicsWorld.ContactMargin"/>.</summary>
    public bool IsTouching(Collider2D other)
    {
        World?.SyncCollider(this);
        other.World?.SyncCollider(other);
        if (Fixture == null || other.Fixture == null || other == this) return false;
        Fixture.Body.GetTransform(out var xfA);
        other.Fixture.Body.GetTransform(out var xfB);
        return ShapeGeometry.Overlap(Fixture.Shape, xfA, other.Fixture.Shape, xfB, PhysicsWorld.ContactMargin);
    }

    /// <summary>The shape in a body's frame; null when it has no area (zero size or scale).</summary>
    internal abstract Shape? CreateShape(in Matrix3x2 toFrame);

    /// <summary>Gives <paramref name="shape"/> (made by <see cref="CreateShape"/> for another placement) the shape for this one, without allocating; false when it cannot.</summary>
    internal abstract bool RefillShape(Shape shape, in Matrix3x2 toFrame, Vertices scratch);

    internal abstract Bounds2D ComputeBounds(in Matrix3x2 localToWorld);

    /// <summary>Geometry changed: the fixture is rebuilt at the next synchronisation.</summary>
    protected void ShapeChanged()
    {
        SpareFixture = null;
        if (World != null && Index >= 0) World.MarkPending(this, rebuild: true);
    }

    protected override void OnEnable() => Runtime!.Physics.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnTransformParentChanged()
    {
        if (World != null && Index >= 0) World.MarkPending(this, rebuild: false);
    }

    protected internal override void OnLayerChanged() => World?.ApplyFilter(this);
}
