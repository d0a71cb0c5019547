using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Boxbots.Engine.Physics;

// Trigger overlaps, found by the engine after each step rather than by the library.
public sealed partial class PhysicsWorld
{
    /// <summary>A trigger and a shape whose broad-phase boxes overlap; kept until the boxes part.</summary>
    private sealed class TriggerCandidate
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public long Key;
        public ContactPair? Pair;
    }

    private readonly Dictionary<long, TriggerCandidate> candidatesByKey = new(256);
    private readonly List<TriggerCandidate> candidates = new(256);
    private readonly Stack<TriggerCandidate> candidatePool = new();
    private readonly List<ContactPair> triggerExits = new();
    private BroadphaseDelegate libraryPairs = null!;
    private int triggerPairCount;

    /// <summary>
    /// Takes every pair the library's broad phase finds: pairs with a trigger become candidates of the engine's
    /// own trigger test (the library pairs no trigger with a kinematic or static body, which common engines do
    /// report, and its own sensor test allocates every step); the rest go on to the library.
    /// </summary>
    private void InitTriggers()
    {
        libraryPairs = World.ContactManager.OnBroadphaseCollision;
        World.ContactManager.OnBroadphaseCollision = OnBroadphasePair;
    }

    private void OnBroadphasePair(int proxyA, int proxyB)
    {
        var broadPhase = World.ContactManager.BroadPhase;
        var fa = broadPhase.GetProxy(proxyA).Fixture;
        var fb = broadPhase.GetProxy(proxyB).Fixture;
        if (!fa.IsSensor && !fb.IsSensor)
        {
            libraryPairs(proxyA, proxyB);
            return;
        }
        if (fa.Body == fb.Body || fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (candidatesByKey.ContainsKey(key)) return;
        var candidate = candidatePool.Count > 0 ? candidatePool.Pop() : new TriggerCandidate();
        candidate.A = a.Id < b.Id ? a : b;
        candidate.B = a.Id < b.Id ? b : a;
        candidate.Key = key;
        candidate.Pair = null;
        candidatesByKey[key] = candidate;
        candidates.Add(candidate);
    }

    /// <summary>
    /// Finds trigger overlaps after each step: every candidate the broad phase has found (a trigger and a shape
    /// whose boxes overlap, whatever their bodies) is tested shape against shape, in the order found; overlaps
    /// that begin are entered, then those that ended are left. A candidate whose boxes part is dropped.
    /// </summary>
    private void FindTriggers()
    {
        if (candidates.Count == 0) return;
        var broadPhase = World.ContactManager.BroadPhase;
        int w = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var fa = candidate.A.Fixture;
            var fb = candidate.B.Fixture;
            bool alive = fa != null && fb != null && fa.ProxyCount > 0 && fb.ProxyCount > 0 && (fa.IsSensor || fb.IsSensor)
                && fa.Body != fb.Body && broadPhase.TestOverlap(fa.Proxies[0].ProxyId, fb.Proxies[0].ProxyId);
            bool touching = alive && Touching(candidate, fa!, fb!);
            if (touching && candidate.Pair == null) Enter(candidate, fa!);
            else if (!touching && candidate.Pair != null) Leave(candidate);
            if (alive)
            {
                candidates[w++] = candidate;
                continue;
            }
            candidatesByKey.Remove(candidate.Key);
            candidate.A = null!;
            candidate.B = null!;
            candidatePool.Push(candidate);
        }
        candidates.RemoveRange(w, candidates.Count - w);
        foreach (var pair in triggerExits) events.Add((EventKind.Exit, pair));
        triggerExits.Clear();
    }

    private static bool Touching(TriggerCandidate candidate, Fixture fa, Fixture fb)
    {
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        bool staticA = bodyA.BodyType == AetherBodyType.Static;
        bool staticB = bodyB.BodyType == AetherBodyType.Static;
        if (staticA && staticB) return false;
        if ((fa.CollidesWith & fb.CollisionCategories) == 0 || (fa.CollisionCategories & fb.CollidesWith) == 0) return false;
        // Shapes at rest keep their overlap; anything else is tested again.
        bool resting = (staticA || !bodyA.Awake) && (staticB || !bodyB.Awake);
        if (candidate.Pair != null && resting) return true;
        bodyA.GetTransform(out var xa);
        bodyB.GetTransform(out var xb);
        return ShapeGeometry.Overlap(fa.Shape, xa, fb.Shape, xb);
    }

    private void Enter(TriggerCandidate candidate, Fixture fa)
    {
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        // The trigger is the pair's first side; of two triggers, the one made first.
        bool triggerFirst = fa.IsSensor;
        pair.Contact = null;
        pair.A = triggerFirst ? candidate.A : candidate.B;
        pair.B = triggerFirst ? candidate.B : candidate.A;
        pair.IsTrigger = true;
        pair.Fresh = true;
        pair.Ended = false;
        pair.PointCount = 0;
        candidate.Pair = pair;
        triggerPairCount++;
        activePairs.Add(pair);
        events.Add((EventKind.Enter, pair));
    }

    private void Leave(TriggerCandidate candidate)
    {
        var pair = candidate.Pair!;
        candidate.Pair = null;
        triggerPairCount--;
        pair.Ended = true;
        triggerExits.Add(pair);
    }
}
