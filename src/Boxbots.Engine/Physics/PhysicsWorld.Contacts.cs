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
    private readonly List<ContactPair> activePairs = new(512);
    private readonly List<(EventKind Kind, ContactPair Pair)> events = new(256);
    private readonly Stack<ContactPair> pairPool = new();
    private readonly Collision2D collision = new();
    private readonly List<Collider2D> triggers = new();
    private readonly Dictionary<long, ContactPair> triggerPairs = new(256);
    private readonly List<long> triggerEnded = new();
    private QueryReportFixtureDelegate triggerReport = null!;
    private Fixture? triggerFixture;
    private bool triggerAwake;
    private int triggerStamp;

    /// <summary>Solid contacts and trigger overlaps going on now.</summary>
    public int ContactCount => pairsByContact.Count + triggerPairs.Count;

    private void InitContacts()
    {
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        // Trigger overlaps are found by the engine (below), so the library pairs only solid shapes.
        World.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        triggerReport = ReportTriggerOverlap;
    }

    internal void AddTrigger(Collider2D c)
    {
        if (c.TriggerIndex >= 0) return;
        c.TriggerIndex = triggers.Count;
        triggers.Add(c);
    }

    internal void RemoveTrigger(Collider2D c)
    {
        int i = c.TriggerIndex;
        if (i < 0) return;
        int last = triggers.Count - 1;
        if (i != last)
        {
            triggers[i] = triggers[last];
            triggers[i].TriggerIndex = i;
        }
        triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    /// <summary>
    /// Finds trigger overlaps after each step: every trigger looks for the shapes it overlaps or touches,
    /// whatever their bodies (common engines report triggers on kinematic and static bodies too, which the
    /// library does not pair, and its own sensor test allocates every step).
    /// </summary>
    private void FindTriggers()
    {
        triggerStamp++;
        for (int i = 0; i < triggers.Count; i++)
        {
            var f = triggers[i].Fixture;
            if (f == null) continue;
            var body = f.Body;
            triggerFixture = f;
            triggerAwake = body.BodyType != AetherBodyType.Static && body.Awake;
            body.GetTransform(out var xf);
            // The fixture's own stored box is not kept up to date by the library; compute it from the body.
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            World.QueryAABB(triggerReport, ref box);
        }
        triggerFixture = null;
        if (triggerPairs.Count == 0) return;
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.Stamp == triggerStamp) continue;
            pair.Ended = true;
            events.Add((EventKind.Exit, pair));
            triggerEnded.Add(key);
        }
        foreach (var key in triggerEnded) triggerPairs.Remove(key);
        triggerEnded.Clear();
    }

    private bool ReportTriggerOverlap(Fixture other)
    {
        var own = triggerFixture!;
        var body = other.Body;
        if (body == own.Body || own.Tag is not Collider2D a || other.Tag is not Collider2D b) return true;
        bool otherStatic = body.BodyType == AetherBodyType.Static;
        if (otherStatic && own.Body.BodyType == AetherBodyType.Static) return true;
        // Two triggers find each other twice; the pair is taken from one side only.
        if (other.IsSensor && a.Id > b.Id) return true;
        if ((own.CollidesWith & other.CollisionCategories) == 0 || (own.CollisionCategories & other.CollidesWith) == 0) return true;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        triggerPairs.TryGetValue(key, out var pair);
        bool resting = !triggerAwake && (otherStatic || !body.Awake);
        if (pair == null || !resting)
        {
            // Shapes at rest keep their overlap; anything else is tested again.
            own.Body.GetTransform(out var xa);
            body.GetTransform(out var xb);
            if (!ShapeGeometry.Overlap(own.Shape, xa, other.Shape, xb)) return true;
        }
        if (pair != null)
        {
            pair.Stamp = triggerStamp;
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
        pair.Stamp = triggerStamp;
        pair.PointCount = 0;
        triggerPairs[key] = pair;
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
            else
            {
                var fa = pair.A.Fixture;
                var fb = pair.B.Fixture;
                if (fa == null || fb == null || (!fa.Body.Awake && !fb.Body.Awake)) continue;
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
