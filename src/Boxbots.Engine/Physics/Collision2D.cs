using System.Numerics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// A solid contact as seen by one of its two colliders. The runtime reuses one instance for every call:
/// it is valid only during the handler; copy what you keep.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D first;
    private ContactPoint2D second;

    internal Collision2D() { }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;

    /// <summary>The other collider's body (null when it is static).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedBody;

    /// <summary>The receiver's own body.</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedBody;

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other collider relative to the receiver's at the contact, world units per second.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>Number of contact points, 0 to 2.</summary>
    public int ContactCount { get; private set; }

    public ContactPoint2D GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => first,
        1 when ContactCount > 1 => second,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {ContactCount} contact points"),
    };

    internal void Set(Collider2D self, Collider2D other, Vector2 relativeVelocity, int count, in ContactPoint2D a, in ContactPoint2D b)
    {
        OtherCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        ContactCount = count;
        first = a;
        second = b;
    }
}
