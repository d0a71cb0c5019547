using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Boxbots.Engine.Physics;

// Trigger overlaps, found by the engine after each step rather than by the library.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider2D> triggers = new();
    private readonly Dictionary<long, ContactPair> triggerPairs = new(256);
    private readonly List<long> triggerEnded = new();
    private QueryReportFixtureDelegate triggerReport = null!;
    private Fixture? triggerFixture;
    private bool triggerAwake;
    private int triggerStamp;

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
}
