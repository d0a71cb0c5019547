using System.Numerics;

namespace Boxbots.Engine.Physics;

/// <summary>One collider struck by a ray or segment query.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedBody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
