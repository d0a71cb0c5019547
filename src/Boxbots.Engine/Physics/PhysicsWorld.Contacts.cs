/*
 * Turns physics contacts into enter, stay and exit calls on game components. During the step the
 * library's callbacks fill pooled pairs and queue events; DeliverEvents, meant to run once the
 * step is over, drains that queue, sends stay calls for older pairs, drains again for what the
 * handlers caused, and then recycles ended pairs. Pairs without a library contact, used for
 * trigger overlaps, pass through the same lists. Each delivery goes to both sides, first to the
 * collider's object and then to its body's object if that is another one.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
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

    private readonly Dictionary<Contact, ContactPair> pairsByContact = new(256);
    /// <summary>
    /// Keeps ended pairs until the sweep in DeliverEvents, whereas pairsByContact drops them at the
    /// end event, so ContactCount falls at once.
    /// </summary>
    private readonly List<ContactPair> activePairs = new(512);
    private readonly List<(EventKind Kind, ContactPair Pair)> events = new(256);
    private readonly Stack<ContactPair> pairPool = new();
    private readonly Collision2D collision = new();

    /// <summary>Solid contacts and trigger overlaps going on now.</summary>
    public int ContactCount => pairsByContact.Count + triggerPairCount;

    /// <summary>
    /// Has to run before the first step, since a contact that began without these callbacks would
    /// have no pair and its end would be ignored.
    /// </summary>
    private void InitContacts()
    {
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        // Trigger overlaps are found by the engine (below), so the library pairs only solid shapes.
        World.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
    }

    // Inside the library's step: record only, never run game code.
    private bool OnBeginContact(Contact contact)
    {
        // A fixture not tagged with a collider still collides, because true keeps the contact
        // enabled, but it gets no pair and so raises no events.
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.Contact = contact;
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        pair.Fresh = true;
        pair.Ended = false;
        // Copied now because the enter handler runs after the step, when the bodies' velocities
        // may already differ from those at first touch.
        Capture(pair, contact);
        pairsByContact[contact] = pair;
        activePairs.Add(pair);
        events.Add((EventKind.Enter, pair));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (!pairsByContact.Remove(contact, out var pair)) return;
        // Flagged rather than removed from activePairs, as a handler can end contacts while
        // DeliverEvents is walking that list by index. The queued exit still needs the pair's
        // colliders and last points.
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
        // Without contact points, the velocities are compared at the centre of body A.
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
        // Velocity of B as seen from A: with A at rest and B falling at (0, -5) without spin, this
        // is (0, -5).
        pair.RelativeVelocity = (bodyB.GetLinearVelocityFromWorldPoint(ref at) - bodyA.GetLinearVelocityFromWorldPoint(ref at)).ToNumerics();
    }

    private void DeliverEvents()
    {
        DrainEvents();
        // Pairs added by handlers during the loop lie beyond this count; the second drain delivers
        // their queued events.
        int count = activePairs.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = activePairs[i];
            // An ended pair has its exit queued or delivered, and a fresh one had its enter in
            // this pass, so stay starts with the next delivery.
            if (pair.Ended || pair.Fresh) continue;
            var contact = pair.Contact;
            // Most contacts (parts resting on the floor) have no listener; they cost a look at a few components.
            if (!Wants(pair.A, pair.IsTrigger, stay: false) && !Wants(pair.B, pair.IsTrigger, stay: false)) continue;
            // Most listeners (parts taking bullets) keep the empty stay default. A solid contact's points are still
            // taken for them, since its exit event carries the last ones seen.
            bool stay = Wants(pair.A, pair.IsTrigger, stay: true) || Wants(pair.B, pair.IsTrigger, stay: true);
            if (!stay && pair.IsTrigger) continue;
            if (contact != null)
            {
                if (!contact.IsTouching || !contact.Enabled) continue;
                // One awake body is enough for stay calls; they pause when both sleep, and the
                // pair remains active.
                if (!contact.FixtureA.Body.Awake && !contact.FixtureB.Body.Awake) continue;
                if (!pair.IsTrigger) Capture(pair, contact);
            }
            else
            {
                // A pair with no library contact is judged by its fixtures instead; a null one
                // means that collider has left the simulation.
                var fa = pair.A.Fixture;
                var fb = pair.B.Fixture;
                if (fa == null || fb == null || (!fa.Body.Awake && !fb.Body.Awake)) continue;
            }
            if (stay) Deliver(pair, stay: true, enter: false);
        }
        // Handlers may have ended contacts (switching colliders off); tell the partners now.
        DrainEvents();
        // Compacts the list in place, keeping its order: for [P, Q ended, R], Q goes to the pool,
        // R moves to index 1, w ends at 2 and the last slot is cut. Pooling waits until here
        // because a queued event may refer to the pair until the drain above has finished.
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
        // Once the collider's own object is destroyed, its body's object is not told from this
        // side either.
        if (owner.IsDestroyed) return;
        if (!pair.IsTrigger)
        {
            // The normal points from the other collider toward the receiver.
            var normal = selfIsA ? -pair.Normal : pair.Normal;
            // Stored values are from A's view, so each side flips one of them. With normal (0, 1)
            // and velocity (0, -5), A receives (0, -1) and (0, -5), B receives (0, 1) and (0, 5).
            var relative = selfIsA ? pair.RelativeVelocity : -pair.RelativeVelocity;
            collision.Set(self, other, relative, pair.PointCount,
                new ContactPoint2D(pair.Point0, normal), new ContactPoint2D(pair.Point1, normal));
        }
        Notify(owner, pair.IsTrigger, stay, enter, other);
        var body = self.AttachedBody;
        // A body on the collider's own object was notified just above; the comparison prevents a
        // second call.
        if (body != null && body.GameObject != owner && !body.GameObject.IsDestroyed)
            Notify(body.GameObject, pair.IsTrigger, stay, enter, other);
    }

    /// <summary>True when a component on the collider's object or its body's object takes events (or stay events) of the kind.</summary>
    private static bool Wants(Collider2D c, bool trigger, bool stay)
    {
        var owner = c.GameObject;
        if (!owner.IsDestroyed && Takes(owner, trigger, stay)) return true;
        var body = c.AttachedBody;
        return body != null && body.GameObject != owner && !body.GameObject.IsDestroyed && Takes(body.GameObject, trigger, stay);
    }

    private static bool Takes(GameObject target, bool trigger, bool stay) => stay ? target.HasStayHandler(trigger) : target.HasHandler(trigger);

    private void Notify(GameObject target, bool trigger, bool stay, bool enter, Collider2D other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Checked right before the call, so a component that an earlier handler switched off
            // is passed over.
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
                // Caught per component, so one failing handler does not keep the others, or the
                // remaining events, from being delivered.
                runtime.Log.Exception(e, component);
            }
        }
    }
}
