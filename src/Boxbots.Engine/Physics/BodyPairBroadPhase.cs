using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// The library's dynamic-tree broad phase, reporting the same pairs of shapes on two bodies in the same order and
/// never a pair of shapes on one body, at a fraction of its cost for robots whose dozens of shapes sit on one body.
/// Each shape keeps the fat box the library's tree would give it (grown the same way when it leaves it) and the
/// same proxy id (<see cref="ProxyIdPool"/>); the tree holds one leaf per body, a box around all its shapes' boxes
/// with room to move, so a robot whose parts leave their boxes moves no leaf at all until the body leaves its own.
/// Pairs, box queries and ray casts go through the tree to the bodies and then to their shapes' boxes: the same
/// shapes as the library's tree finds. Queries and ray casts offer them in the order of their ids rather than in
/// the order of a tree walk, so which of two equally near shapes a caller takes first does not hang on how the
/// tree happens to be laid out.
/// </summary>
internal sealed class BodyPairBroadPhase : IBroadPhase
{
    // Room around a body's shapes in its leaf, world units, on top of the tree's own margin; and how many of the
    // body's last steps its leaf reaches ahead the way it moves (the tree doubles the step it is given).
    private const float BodyMargin = 1f;
    private const float StepsAhead = 4f;

    private readonly DynamicTree<BroadPhaseBody> tree = new();
    private readonly ProxyIdPool ids = new();
    private readonly Dictionary<Body, BroadPhaseBody> byBody = new();
    private readonly Stack<BroadPhaseBody> spare = new();
    // Shapes added and not yet given a fixture.
    private readonly BroadPhaseBody unowned = new();
    private readonly List<BroadPhaseBody> stale = new();
    private int made;
    private readonly BroadPhaseQueryCallback pairCallback;
    private readonly BroadPhaseQueryCallback queryCallback;
    private readonly BroadPhaseRayCastCallback rayCallback;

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

    // The shapes a query or ray cast found, a nested one's after its caller's; and the ray being cast.
    private int[] found = new int[64];
    private int foundCount;
    private Vector2 rayStart;
    private Vector2 rayDirection;
    private Vector2 rayAbsNormal;
    private AABB raySegment;
    private AABB queryBox;

    public BodyPairBroadPhase()
    {
        pairCallback = OnPairBody;
        queryCallback = OnQueryBody;
        rayCallback = OnRayBody;
    }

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

    /// <summary>What the library's tree does with a moved shape's box, without touching the tree.</summary>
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

        var owner = owners[proxyId]!;
        owner.Displacement = displacement;
        if (!owner.Box.Contains(ref b)) MarkStale(owner);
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
        queryBox = aabb;
        tree.Query(queryCallback, ref aabb);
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
    /// The library's ray cast: the shapes whose boxes the ray may cross (found through the tree of bodies) are
    /// offered one by one, each only if its box meets the ray as far as it still reaches, the reach cut short by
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
        rayStart = p1;
        rayDirection = r;
        rayAbsNormal = absV;
        raySegment = segmentAABB;
        tree.RayCast(rayCallback, ref input);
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
        tree.ShiftOrigin(newOrigin);
        foreach (var body in byBody.Values)
            if (body.Leaf != -1) tree.GetFatAABB(body.Leaf, out body.Box);
        if (unowned.Leaf != -1) tree.GetFatAABB(unowned.Leaf, out unowned.Box);
    }

    /// <summary>
    /// Reports each new pair of shapes on two bodies whose boxes overlap once, in order, then forgets the moves:
    /// a moved shape paired with every shape of another body whose box its box overlaps, as the library's tree
    /// reports it. The moved shapes of one body (they come one after another as the library moves a body's
    /// shapes) are looked up once, with a box around them all, in the tree of bodies; each body found has its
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
            tree.Query(pairCallback, ref groupBox);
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

    private bool OnPairBody(int leaf)
    {
        var body = tree.GetUserData(leaf);
        if (body == groupBody) return true;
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
        return true;
    }

    private bool OnQueryBody(int leaf)
    {
        var body = tree.GetUserData(leaf);
        var shapes = body.Shapes;
        for (int s = 0; s < body.Count; s++)
        {
            int shape = shapes[s];
            if (!AABB.TestOverlap(ref boxes[shape], ref queryBox)) continue;
            if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
            found[foundCount++] = shape;
        }
        return true;
    }

    // Takes the shapes of a body the tree's walk meets whose boxes the whole ray may cross; cuts nothing short.
    private float OnRayBody(ref RayCastInput input, int leaf)
    {
        var body = tree.GetUserData(leaf);
        var shapes = body.Shapes;
        for (int s = 0; s < body.Count; s++)
        {
            int shape = shapes[s];
            if (!Crosses(ref boxes[shape], rayStart, rayDirection, rayAbsNormal, ref raySegment)) continue;
            if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
            found[foundCount++] = shape;
        }
        return -1f;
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
        if (body.Leaf == -1 || !body.Box.Contains(ref boxes[proxyId])) MarkStale(body);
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
        // The leaf still holds the other shapes; a body with none left gives its leaf up.
        if (body.Count == 0) MarkStale(body);
    }

    private void MarkStale(BroadPhaseBody body)
    {
        if (body.Stale) return;
        body.Stale = true;
        stale.Add(body);
    }

    /// <summary>Places the leaf of each body one of whose shapes has left it, before the tree is searched.</summary>
    private void PlaceStale()
    {
        for (int i = 0; i < stale.Count; i++)
        {
            var body = stale[i];
            body.Stale = false;
            if (body.Count == 0)
            {
                if (body.Leaf != -1) tree.RemoveProxy(body.Leaf);
                body.Leaf = -1;
                if (body.Body == null) continue;
                byBody.Remove(body.Body);
                body.Body = null;
                body.Displacement = default;
                spare.Push(body);
                continue;
            }
            var shapes = body.Shapes;
            AABB box = boxes[shapes[0]];
            for (int s = 1; s < body.Count; s++) box.Combine(ref boxes[shapes[s]]);
            var margin = new Vector2(BodyMargin, BodyMargin);
            box.LowerBound -= margin;
            box.UpperBound += margin;
            var ahead = body.Displacement * (StepsAhead / Settings.AABBMultiplier);
            if (body.Leaf == -1)
            {
                body.Leaf = tree.AddProxy(ref box);
                tree.SetUserData(body.Leaf, body);
            }
            else tree.MoveProxy(body.Leaf, ref box, ahead);
            tree.GetFatAABB(body.Leaf, out body.Box);
        }
        stale.Clear();
    }

    private void BufferMove(int proxyId)
    {
        if (moveCount == moves.Length) Array.Resize(ref moves, moves.Length * 2);
        moves[moveCount++] = proxyId;
    }
}
