using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// The library's dynamic-tree broad phase without the tree: the same pairs of shapes on two bodies in the same
/// order, never a pair of shapes on one body. Each shape keeps the fat box the library's tree would give it (grown
/// the same way when it leaves it) and the same proxy id (<see cref="ProxyIdPool"/>), which is all the pairs and
/// their order hang on; what the tree's upkeep cost for every shape that left its box (a robot moves its dozens of
/// parts on one body) is left out. In its place each body keeps a box around its shapes' boxes, and pairs, box
/// queries and ray casts look through the bodies' boxes, one array of a hundred or so in a battle, and then
/// through the shapes of the bodies met: the same shapes as the library's tree finds. Queries and ray casts offer
/// them in the order of their ids rather than of a walk through a tree.
/// </summary>
internal sealed class BodyPairBroadPhase : IBroadPhase
{
    // Room around a body's shapes in its box, world units: a box just around them might, by rounding, fail the
    // test against a ray that one of them passes. (Searching a box again costs one pass over its shapes.)
    private const float BodyMargin = 0.1f;

    private readonly ProxyIdPool ids = new();
    private readonly Dictionary<Body, BroadPhaseBody> byBody = new();
    private readonly Stack<BroadPhaseBody> spare = new();
    // Shapes added and not yet given a fixture.
    private readonly BroadPhaseBody unowned = new();
    private readonly List<BroadPhaseBody> stale = new();
    private int made;
    // The bodies with shapes, and their boxes side by side so that a search runs down one array.
    private BroadPhaseBody[] listed = new BroadPhaseBody[16];
    private AABB[] listedBoxes = new AABB[16];
    private int listedCount;

    // By proxy id: the fat box, the fixture's record, the body and the place among the body's shapes.
    private AABB[] boxes = new AABB[16];
    private FixtureProxy[] proxies = new FixtureProxy[16];
    private BroadPhaseBody?[] owners = new BroadPhaseBody?[16];
    private int[] slots = new int[16];

    private int[] moves = new int[16];
    private int moveCount;
    // A pair packed as (second proxy << 32) | first proxy, the first the smaller: sorting the numbers sorts the pairs.
    private long[] pairs = new long[16];
    private int pairCount;
    // The moved shapes of the body being looked up, their boxes, and a box around them all.
    private BroadPhaseBody? groupBody;
    private int[] group = new int[16];
    private AABB[] groupBoxes = new AABB[16];
    private int groupCount;
    private AABB groupBox;

    // The shapes a query or ray cast found, a nested one's after its caller's.
    private int[] found = new int[64];
    private int foundCount;

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id = ids.Add();
        if (id >= boxes.Length)
        {
            int size = Math.Max(id + 1, boxes.Length * 2);
            Array.Resize(ref boxes, size);
            Array.Resize(ref proxies, size);
            Array.Resize(ref owners, size);
            Array.Resize(ref slots, size);
        }
        // The library's fattening, to the bit.
        var r = new Vector2(Settings.AABBExtension, Settings.AABBExtension);
        boxes[id].LowerBound = aabb.LowerBound - r;
        boxes[id].UpperBound = aabb.UpperBound + r;
        proxies[id] = default;
        Join(id, unowned);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < moveCount; i++)
            if (moves[i] == proxyId) moves[i] = -1;
        ProxyCount--;
        Leave(proxyId);
        ids.Remove(proxyId);
    }

    /// <summary>What the library's tree does with a moved shape's box, without the tree: the new fat box when it left the old.</summary>
    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (boxes[proxyId].Contains(ref aabb)) return;

        AABB b = aabb;
        var r = new Vector2(Settings.AABBExtension, Settings.AABBExtension);
        b.LowerBound = b.LowerBound - r;
        b.UpperBound = b.UpperBound + r;
        Vector2 d = Settings.AABBMultiplier * displacement;
        if (d.X < 0.0f) b.LowerBound.X += d.X;
        else b.UpperBound.X += d.X;
        if (d.Y < 0.0f) b.LowerBound.Y += d.Y;
        else b.UpperBound.Y += d.Y;
        boxes[proxyId] = b;

        if (!Holds(owners[proxyId]!, ref b)) MarkStale(owners[proxyId]!);
        BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        proxies[proxyId] = proxy;
        var body = proxy.Fixture?.Body;
        var owner = unowned;
        if (body != null && !byBody.TryGetValue(body, out owner))
        {
            owner = spare.Count > 0 ? spare.Pop() : NewBody();
            owner.Body = body;
            byBody.Add(body, owner);
        }
        if (owners[proxyId] == owner) return;
        Leave(proxyId);
        Join(proxyId, owner!);
    }

    public FixtureProxy GetProxy(int proxyId) => proxies[proxyId];

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = boxes[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref boxes[proxyIdA], ref boxes[proxyIdB]);

    /// <summary>Offers each shape whose fat box overlaps the box, by id, until the callback returns false.</summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        PlaceStale();
        int start = foundCount;
        for (int b = 0; b < listedCount; b++)
        {
            if (!AABB.TestOverlap(ref listedBoxes[b], ref aabb)) continue;
            var body = listed[b];
            for (int s = 0; s < body.Count; s++)
            {
                int shape = body.Shapes[s];
                if (AABB.TestOverlap(ref boxes[shape], ref aabb)) Found(shape);
            }
        }
        int end = foundCount;
        Array.Sort(found, start, end - start);
        try
        {
            for (int i = start; i < end; i++)
                if (!callback(found[i])) break;
        }
        finally
        {
            foundCount = start;
        }
    }

    /// <summary>
    /// The library's ray cast: the shapes whose boxes the ray may cross (found through their bodies' boxes) are
    /// offered one by one, by id, each only if its box meets the ray as far as it still reaches, the reach cut short by
    /// what the callback returns, with the library's own test of a box against a ray.
    /// </summary>
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        PlaceStale();
        int start = foundCount;
        Vector2 p1 = input.Point1;
        Vector2 p2 = input.Point2;
        Vector2 r = p2 - p1;
        r.Normalize();
        Vector2 absV = MathUtils.Abs(new Vector2(-r.Y, r.X));
        float maxFraction = input.MaxFraction;
        AABB segmentAABB = new AABB();
        Vector2 t = p1 + maxFraction * (p2 - p1);
        Vector2.Min(ref p1, ref t, out segmentAABB.LowerBound);
        Vector2.Max(ref p1, ref t, out segmentAABB.UpperBound);
        for (int b = 0; b < listedCount; b++)
        {
            if (!Crosses(ref listedBoxes[b], p1, r, absV, ref segmentAABB)) continue;
            var body = listed[b];
            for (int s = 0; s < body.Count; s++)
            {
                int shape = body.Shapes[s];
                if (Crosses(ref boxes[shape], p1, r, absV, ref segmentAABB)) Found(shape);
            }
        }
        int end = foundCount;
        Array.Sort(found, start, end - start);
        try
        {
            for (int i = start; i < end; i++)
            {
                int shape = found[i];
                if (!Crosses(ref boxes[shape], p1, r, absV, ref segmentAABB)) continue;
                RayCastInput subInput;
                subInput.Point1 = input.Point1;
                subInput.Point2 = input.Point2;
                subInput.MaxFraction = maxFraction;
                float value = callback(ref subInput, shape);
                if (value == 0.0f) return;
                if (value > 0.0f)
                {
                    maxFraction = value;
                    t = p1 + maxFraction * (p2 - p1);
                    Vector2.Min(ref p1, ref t, out segmentAABB.LowerBound);
                    Vector2.Max(ref p1, ref t, out segmentAABB.UpperBound);
                }
            }
        }
        finally
        {
            foundCount = start;
        }
    }

    public void ShiftOrigin(Vector2 newOrigin)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i].LowerBound -= newOrigin;
            boxes[i].UpperBound -= newOrigin;
        }
        for (int b = 0; b < listedCount; b++)
        {
            listedBoxes[b].LowerBound -= newOrigin;
            listedBoxes[b].UpperBound -= newOrigin;
        }
    }

    /// <summary>
    /// Reports each new pair of shapes on two bodies whose boxes overlap once, in order, then forgets the moves:
    /// a moved shape paired with every shape of another body whose box its box overlaps, as the library's tree
    /// reports it. The moved shapes of one body (they come one after another as the library moves a body's
    /// shapes) are looked up once, with a box around them all, among the bodies' boxes; each body met has its
    /// shapes' boxes tested against that box and then against each moved shape's.
    /// </summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        PlaceStale();
        pairCount = 0;
        for (int i = 0; i < moveCount;)
        {
            if (moves[i] == -1)
            {
                i++;
                continue;
            }
            groupBody = owners[moves[i]];
            groupCount = 0;
            groupBox = boxes[moves[i]];
            for (; i < moveCount; i++)
            {
                int proxy = moves[i];
                if (proxy == -1) continue;
                if (owners[proxy] != groupBody) break;
                if (groupCount == group.Length)
                {
                    Array.Resize(ref group, group.Length * 2);
                    Array.Resize(ref groupBoxes, groupBoxes.Length * 2);
                }
                groupBoxes[groupCount] = boxes[proxy];
                group[groupCount++] = proxy;
                groupBox.Combine(ref boxes[proxy]);
            }
            for (int b = 0; b < listedCount; b++)
                if (listed[b] != groupBody && AABB.TestOverlap(ref listedBoxes[b], ref groupBox)) PairWith(listed[b]);
        }
        moveCount = 0;
        groupBody = null;
        Array.Sort(pairs, 0, pairCount);
        for (int i = 0; i < pairCount;)
        {
            long pair = pairs[i];
            callback((int)(uint)pair, (int)(pair >> 32));
            for (i++; i < pairCount && pairs[i] == pair; i++) { }
        }
    }

    private void PairWith(BroadPhaseBody body)
    {
        var shapes = body.Shapes;
        for (int s = 0; s < body.Count; s++)
        {
            int shape = shapes[s];
            if (!AABB.TestOverlap(ref boxes[shape], ref groupBox)) continue;
            for (int g = 0; g < groupCount; g++)
            {
                if (!AABB.TestOverlap(ref groupBoxes[g], ref boxes[shape])) continue;
                if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
                int moved = group[g];
                int first = Math.Min(shape, moved);
                int second = Math.Max(shape, moved);
                pairs[pairCount++] = ((long)second << 32) | (uint)first;
            }
        }
    }

    private void Found(int shape)
    {
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = shape;
    }

    /// <summary>The library's test of a tree node's box against a ray: the ray's box meets it, and so does its line.</summary>
    private static bool Crosses(ref AABB box, Vector2 p1, Vector2 r, Vector2 absV, ref AABB segmentAABB)
    {
        if (!AABB.TestOverlap(ref box, ref segmentAABB)) return false;
        Vector2 c = box.Center;
        Vector2 h = box.Extents;
        return !(Math.Abs(Dot(new Vector2(-r.Y, r.X), p1 - c)) - Dot(absV, h) > 0.0f);
    }

    // The library's own dot product, which it keeps to itself.
    private static float Dot(Vector2 left, Vector2 right) => left.X * right.X + left.Y * right.Y;

    // The lists of spare and stale bodies are made room for when a body is made, never in a later step.
    private BroadPhaseBody NewBody()
    {
        made++;
        spare.EnsureCapacity(made);
        stale.EnsureCapacity(made + 1);
        return new BroadPhaseBody();
    }

    private void Join(int proxyId, BroadPhaseBody body)
    {
        if (body.Count == body.Shapes.Length) Array.Resize(ref body.Shapes, body.Count * 2);
        slots[proxyId] = body.Count;
        body.Shapes[body.Count++] = proxyId;
        owners[proxyId] = body;
        if (!Holds(body, ref boxes[proxyId])) MarkStale(body);
    }

    private void Leave(int proxyId)
    {
        var body = owners[proxyId];
        if (body == null) return;
        int slot = slots[proxyId];
        int last = body.Shapes[--body.Count];
        body.Shapes[slot] = last;
        slots[last] = slot;
        owners[proxyId] = null;
        // The body's box still holds the other shapes; a body with none left leaves the list.
        if (body.Count == 0) MarkStale(body);
    }

    private bool Holds(BroadPhaseBody body, ref AABB box) => body.Index != -1 && listedBoxes[body.Index].Contains(ref box);

    private void MarkStale(BroadPhaseBody body)
    {
        if (body.Stale) return;
        body.Stale = true;
        stale.Add(body);
    }

    /// <summary>Boxes again each body one of whose shapes has left its box, before the bodies are searched.</summary>
    private void PlaceStale()
    {
        for (int i = 0; i < stale.Count; i++)
        {
            var body = stale[i];
            body.Stale = false;
            if (body.Count == 0)
            {
                if (body.Index != -1) Unlist(body);
                if (body.Body == null) continue;
                byBody.Remove(body.Body);
                body.Body = null;
                spare.Push(body);
                continue;
            }
            var shapes = body.Shapes;
            AABB box = boxes[shapes[0]];
            for (int s = 1; s < body.Count; s++) box.Combine(ref boxes[shapes[s]]);
            var margin = new Vector2(BodyMargin, BodyMargin);
            box.LowerBound -= margin;
            box.UpperBound += margin;
            if (body.Index == -1)
            {
                if (listedCount == listed.Length)
                {
                    Array.Resize(ref listed, listed.Length * 2);
                    Array.Resize(ref listedBoxes, listedBoxes.Length * 2);
                }
                body.Index = listedCount++;
                listed[body.Index] = body;
            }
            listedBoxes[body.Index] = box;
        }
        stale.Clear();
    }

    private void Unlist(BroadPhaseBody body)
    {
        var last = listed[--listedCount];
        listed[body.Index] = last;
        listedBoxes[body.Index] = listedBoxes[listedCount];
        last.Index = body.Index;
        listed[listedCount] = null!;
        body.Index = -1;
    }

    private void BufferMove(int proxyId)
    {
        if (moveCount == moves.Length) Array.Resize(ref moves, moves.Length * 2);
        moves[moveCount++] = proxyId;
    }
}
