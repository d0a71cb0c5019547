using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Boxbots.Engine.Physics;

// Contact and trigger events: recorded inside the library's callbacks, delivered after the step.
public sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        Enter,
        Exit,
    }

    private readonly Dictionary<Contact, ContactPair> pairsByContact = new();
    private readonly List<ContactPair> activePairs = new();
    private readonly List<(EventKind Kind, ContactPair Pair)> events = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly Collision2D collision = new();
    private readonly Dictionary<long, ContactPair> manualPairs = new();
    private readonly List<long> manualEnded = new();
    private QueryReportFixtureDelegate manualReport = null!;
    private Fixture? manualFixture;
    private int manualStamp;

    /// <summary>Solid contacts and trigger overlaps going on now.</summary>
    public int ContactCount => pairsByContact.Count + manualPairs.Count;

    private void InitContacts()
    {
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        manualReport = ReportKinematicOverlap;
    }

    /// <summary>
    /// The library only pairs shapes when one body is dynamic. A trigger on a kinematic body (or a kinematic
    /// body meeting a trigger) still overlaps static and kinematic shapes; those overlaps are found here.
    /// </summary>
    private void FindKinematicTriggers()
    {
        manualStamp++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType != RigidbodyType2D.Kinematic) continue;
            var list = rb.Colliders;
            for (int j = 0; j < list.Count; j++)
            {
                var f = list[j].Fixture;
                if (f == null) continue;
                manualFixture = f;
                // The fixture's own stored box is not kept up to date by the library; compute it from the body.
                f.Body.GetTransform(out var xf);
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                World.QueryAABB(manualReport, ref box);
            }
        }
        manualFixture = null;
        if (manualPairs.Count == 0) return;
        foreach (var (key, pair) in manualPairs)
        {
            if (pair.Stamp == manualStamp) continue;
            pair.Ended = true;
            events.Add((EventKind.Exit, pair));
            manualEnded.Add(key);
        }
        foreach (var key in manualEnded) manualPairs.Remove(key);
        manualEnded.Clear();
    }

    private bool ReportKinematicOverlap(Fixture other)
    {
        var own = manualFixture!;
        var body = other.Body;
        if (body == own.Body || body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return true;
        if (!own.IsSensor && !other.IsSensor) return true;
        if (own.Tag is not Collider2D a || other.Tag is not Collider2D b) return true;
        // Two kinematic bodies find each other twice; the pair is taken from one side only.
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic && a.Id > b.Id) return true;
        if ((own.CollidesWith & other.CollisionCategories) == 0 || (own.CollisionCategories & other.CollidesWith) == 0) return true;
        own.Body.GetTransform(out var xa);
        body.GetTransform(out var xb);
        if (!ShapeGeometry.Overlap(own.Shape, xa, other.Shape, xb)) return true;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (manualPairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = manualStamp;
            return true;
        }
        pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.Contact = null;
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = true;
        pair.Fresh = true;
        pair.Ended = false;
        pair.Key = key;
        pair.Stamp = manualStamp;
        pair.PointCount = 0;
        manualPairs[key] = pair;
        activePairs.Add(pair);
        events.Add((EventKind.Enter, pair));
        return true;
    }

    // Inside the library's step: record only, never run game code.
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.Contact = contact;
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        pair.Fresh = true;
        pair.Ended = false;
        pair.Key = 0;
        Capture(pair, contact);
        pairsByContact[contact] = pair;
        activePairs.Add(pair);
        events.Add((EventKind.Enter, pair));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (!pairsByContact.Remove(contact, out var pair)) return;
        pair.Ended = true;
        pair.Contact = null;
        events.Add((EventKind.Exit, pair));
    }

    private static void Capture(ContactPair pair, Contact contact)
    {
        pair.PointCount = 0;
        pair.Normal = Vector2.Zero;
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        var at = bodyA.WorldCenter;
        if (!pair.IsTrigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            pair.Normal = normal.ToNumerics();
            pair.PointCount = contact.Manifold.PointCount;
            pair.Point0 = points[0].ToNumerics();
            pair.Point1 = points[1].ToNumerics();
            at = points[0];
        }
        pair.RelativeVelocity = (bodyB.GetLinearVelocityFromWorldPoint(ref at) - bodyA.GetLinearVelocityFromWorldPoint(ref at)).ToNumerics();
    }

    private void DeliverEvents()
    {
        DrainEvents();
        int count = activePairs.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = activePairs[i];
            if (pair.Ended || pair.Fresh) continue;
            var contact = pair.Contact;
            if (contact != null)
            {
                if (!contact.IsTouching || !contact.Enabled) continue;
                if (!contact.FixtureA.Body.Awake && !contact.FixtureB.Body.Awake) continue;
                if (!pair.IsTrigger) Capture(pair, contact);
            }
            Deliver(pair, stay: true, enter: false);
        }
        // Handlers may have ended contacts (switching colliders off); tell the partners now.
        DrainEvents();
        int w = 0;
        for (int r = 0; r < activePairs.Count; r++)
        {
            var pair = activePairs[r];
            if (pair.Ended)
            {
                pairPool.Push(pair);
                continue;
            }
            pair.Fresh = false;
            activePairs[w++] = pair;
        }
        activePairs.RemoveRange(w, activePairs.Count - w);
    }

    private void DrainEvents()
    {
        // New events raised by handlers are appended and delivered in the same pass.
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, pair) = events[i];
            Deliver(pair, stay: false, enter: kind == EventKind.Enter);
        }
        events.Clear();
    }

    private void Deliver(ContactPair pair, bool stay, bool enter)
    {
        DeliverSide(pair, pair.A, pair.B, selfIsA: true, stay, enter);
        DeliverSide(pair, pair.B, pair.A, selfIsA: false, stay, enter);
    }

    private void DeliverSide(ContactPair pair, Collider2D self, Collider2D other, bool selfIsA, bool stay, bool enter)
    {
        var owner = self.GameObject;
        if (owner.IsDestroyed) return;
        if (!pair.IsTrigger)
        {
            // The normal points from the other collider toward the receiver.
            var normal = selfIsA ? -pair.Normal : pair.Normal;
            var relative = selfIsA ? pair.RelativeVelocity : -pair.RelativeVelocity;
            collision.Set(self, other, relative, pair.PointCount,
                new ContactPoint2D(pair.Point0, normal), new ContactPoint2D(pair.Point1, normal));
        }
        Notify(owner, pair.IsTrigger, stay, enter, other);
        var body = self.AttachedBody;
        if (body != null && body.GameObject != owner && !body.GameObject.IsDestroyed)
            Notify(body.GameObject, pair.IsTrigger, stay, enter, other);
    }

    private void Notify(GameObject target, bool trigger, bool stay, bool enter, Collider2D other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (component is not ITriggerHandler2D handler) continue;
                    if (stay) handler.OnTriggerStay2D(other);
                    else if (enter) handler.OnTriggerEnter2D(other);
                    else handler.OnTriggerExit2D(other);
                }
                else
                {
                    if (component is not ICollisionHandler2D handler) continue;
                    if (stay) handler.OnCollisionStay2D(collision);
                    else if (enter) handler.OnCollisionEnter2D(collision);
                    else handler.OnCollisionExit2D(collision);
                }
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, component);
            }
        }
    }
}
