using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Boxbots.Engine.Physics;

/// <summary>Two colliders in contact, from the library's begin event to its end event. Pooled.</summary>
internal sealed class ContactPair
{
    public Contact? Contact;
    public Collider2D A = null!;
    public Collider2D B = null!;
    public bool IsTrigger;
    public bool Fresh;
    public bool Ended;

    // What the contact looked like when it began: the normal points from A to B.
    public Vector2 Normal;
    public int PointCount;
    public Vector2 Point0;
    public Vector2 Point1;
    public Vector2 RelativeVelocity;
}
