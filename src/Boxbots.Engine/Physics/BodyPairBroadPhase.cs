using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Boxbots.Engine.Physics;

/// <summary>
/// The library's dynamic-tree broad phase, except that it never reports a pair of shapes on one body. A robot's
/// parts all sit on one body and touch their neighbours, so most pairs its moving shapes found were its own; the
/// contact manager and the trigger search drop those at once, but only after all pairs were sorted. The tree is the
/// library's own, searched once per moving body rather than once per moving shape; the other pairs come in the same
/// order (by the second proxy, then the first), so contacts are made as before.
/// </summary>
internal sealed class BodyPairBroadPhase : IBroadPhase
{
    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback queryCallback;
    private int[] moves = new int[16];
    private int moveCount;
    // A pair packed as (second proxy << 32) | first proxy, the first the smaller: sorting the numbers sorts the pairs.
    private long[] pairs = new long[16];
    private int pairCount;
    private Body? queryBody;
    // The body of each proxy by its id (a fixture keeps its body while it has proxies): every shape found asks.
    private Body?[] bodies = new Body?[16];
    // The moved shapes of the body being looked up, and their boxes.
    private int[] group = new int[16];
    private AABB[] groupBoxes = new AABB[16];
    private int groupCount;

    public BodyPairBroadPhase() => queryCallback = OnQueryHit;

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int proxyId = tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < moveCount; i++)
            if (moves[i] == proxyId) moves[i] = -1;
        ProxyCount--;
        bodies[proxyId] = null;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        if (proxyId >= bodies.Length) Array.Resize(ref bodies, Math.Max(proxyId + 1, bodies.Length * 2));
        bodies[proxyId] = proxy.Fixture.Body;
        tree.SetUserData(proxyId, proxy);
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin) => tree.ShiftOrigin(newOrigin);

    /// <summary>
    /// Reports each new pair of shapes on two bodies whose boxes overlap once, in order, then forgets the moves.
    /// The moved shapes of one body (they come one after another as the library moves a body's shapes) are looked
    /// up in the tree once, with a box around all of them; each shape found is then paired with those of the moved
    /// shapes whose box it overlaps, which are exactly the pairs a search per moved shape finds. A robot moves its
    /// dozens of parts together, and a search per part walked the tree through its own neighbours each time.
    /// </summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < moveCount;)
        {
            if (moves[i] == -1)
            {
                i++;
                continue;
            }
            queryBody = bodies[moves[i]];
            groupCount = 0;
            var union = tree.GetFatAABB(moves[i]);
            for (; i < moveCount; i++)
            {
                int proxy = moves[i];
                if (proxy == -1) continue;
                if (bodies[proxy] != queryBody) break;
                if (groupCount == group.Length)
                {
                    Array.Resize(ref group, group.Length * 2);
                    Array.Resize(ref groupBoxes, groupBoxes.Length * 2);
                }
                tree.GetFatAABB(proxy, out groupBoxes[groupCount]);
                group[groupCount++] = proxy;
                union.Combine(ref groupBoxes[groupCount - 1]);
            }
            tree.Query(queryCallback, ref union);
        }
        moveCount = 0;
        queryBody = null;
        Array.Sort(pairs, 0, pairCount);
        for (int i = 0; i < pairCount;)
        {
            long pair = pairs[i];
            callback((int)(uint)pair, (int)(pair >> 32));
            for (i++; i < pairCount && pairs[i] == pair; i++) { }
        }
    }

    private bool OnQueryHit(int proxyId)
    {
        if (bodies[proxyId] == queryBody) return true;
        tree.GetFatAABB(proxyId, out var box);
        for (int g = 0; g < groupCount; g++)
        {
            if (!AABB.TestOverlap(ref groupBoxes[g], ref box)) continue;
            if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
            int moved = group[g];
            int first = Math.Min(proxyId, moved);
            int second = Math.Max(proxyId, moved);
            pairs[pairCount++] = ((long)second << 32) | (uint)first;
        }
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (moveCount == moves.Length) Array.Resize(ref moves, moves.Length * 2);
        moves[moveCount++] = proxyId;
    }
}
