/*
 * Checks the spatial queries of the physics world and the colliders: rays, segments, overlaps,
 * closest points, bounds and touching. The ray and overlap tests share the row of boxes built by
 * Row, while the others place their own. Most of them run no physics step, so a query has to work
 * from the current transforms and not from the state after the last step.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class QueryTests
{
    private static Runtime Row()
    {
        // Unit boxes centred at x = 2, 4 and 6 (in creation order 6, 2, 4), and a trigger at x = 8.
        var runtime = new Runtime();
        // Creation order differs from the order along x, so a result sorted by distance cannot
        // come from the order of creation by chance.
        runtime.Box("c", new Vector2(6, 0));
        runtime.Box("a", new Vector2(2, 0));
        runtime.Box("b", new Vector2(4, 0));
        runtime.Box("t", new Vector2(8, 0)).GetComponent<BoxCollider2D>()!.IsTrigger = true;
        return runtime;
    }

    [Fact]
    public void RaycastAll_lists_hits_nearest_first_with_distances_points_and_normals()
    {
        var runtime = Row();
        var hits = new List<RaycastHit2D>();
        Assert.Equal(4, runtime.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, hits));
        Assert.Equal(new[] { "a", "b", "c", "t" }, hits.Select(h => h.GameObject.Name));
        // Distances run to the face that is hit, not to the centre: the box at x = 2 has its left
        // face at 1.5.
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f, 7.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        PhysicsScene.Near(new Vector2(1.5f, 0), hits[0].Point);
        PhysicsScene.Near(-Vector2.UnitX, hits[0].Normal);
        Assert.Equal(3, runtime.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, hits, includeTriggers: false));
    }

    /// <summary>
    /// The cases cover both directions, triggers on and off, and a start inside a box. From x = 10
    /// leftwards the trigger's right face at 8.5 is 1.5 away; without triggers the next face is at
    /// 6.5, so 3.5. A start inside b gives distance 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, true, "a", 1.5f)]
    [InlineData(10f, 0f, -1f, 0f, true, "t", 1.5f)]
    [InlineData(10f, 0f, -1f, 0f, false, "c", 3.5f)]
    [InlineData(4f, 0f, 1f, 0f, true, "b", 0f)]
    [InlineData(4f, 5f, 0f, -1f, true, "b", 4.5f)]
    public void Raycast_finds_the_first_collider(float ox, float oy, float dx, float dy, bool triggers, string expected, float distance)
    {
        var runtime = Row();
        Assert.True(runtime.Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), out var hit, 100, includeTriggers: triggers));
        Assert.Equal(expected, hit.GameObject.Name);
        PhysicsScene.Near(distance, hit.Distance);
    }

    [Fact]
    public void A_segment_stops_at_its_end_and_a_collider_holding_its_start_comes_first()
    {
        var runtime = Row();
        var hits = new List<RaycastHit2D>();
        // The segment ends 0.1 short of the first face at 1.5. A ray in the same direction would
        // have hit.
        Assert.False(runtime.Physics.Linecast(Vector2.Zero, new Vector2(1.4f, 0), out _));
        Assert.Equal(1, runtime.Physics.LinecastAll(new Vector2(2, 0), new Vector2(3, 0), hits));
        // The start at 2.2 lies inside a, which reaches to 2.5, and the end at 3.6 is just past
        // b's face at 3.5. The list still held a hit from the call above, so finding b at index 1
        // also shows that each call starts the list afresh.
        Assert.Equal(2, runtime.Physics.LinecastAll(new Vector2(2.2f, 0), new Vector2(3.6f, 0), hits));
        Assert.Equal("a", hits[0].GameObject.Name);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal("b", hits[1].GameObject.Name);
    }

    [Fact]
    public void Circle_and_point_overlaps()
    {
        var runtime = Row();
        var physics = runtime.Physics;
        var found = new List<Collider2D>();
        // The faces of b and a are 0.3 and 0.7 from the centre, both within the radius. The nearer
        // b comes first although a was created before it.
        Assert.Equal(2, physics.OverlapCircle(new Vector2(3.2f, 0), 1f, found));
        Assert.Equal(new[] { "b", "a" }, found.Select(c => c.Name));
        // The circle covers x from 2.6 to 3.4 and so fits into the space between a, ending at 2.5,
        // and b, starting at 3.5.
        Assert.Equal(0, physics.OverlapCircle(new Vector2(3, 0), 0.4f, found));
        Assert.Equal("b", physics.OverlapCircle(new Vector2(4, 0.7f), 0.3f)?.Name);
        Assert.Equal("c", physics.OverlapPoint(new Vector2(6.4f, 0.4f))?.Name);
        Assert.Null(physics.OverlapPoint(new Vector2(8, 0), includeTriggers: false));
        Assert.Equal("t", physics.OverlapPoint(new Vector2(8, 0))?.Name);
    }

    [Fact]
    public void Closest_points_bounds_and_touching()
    {
        var runtime = new Runtime();
        // Along x, a covers -0.5 to 0.5, b covers 0.5 to 1.5 and c covers 1.7 to 2.7. So a and b
        // share an edge, while b and c are 0.2 apart.
        var a = runtime.Box("a", Vector2.Zero).GetComponent<BoxCollider2D>()!;
        var b = runtime.Box("b", new Vector2(1, 0)).GetComponent<BoxCollider2D>()!;
        var c = runtime.Box("c", new Vector2(2.2f, 0)).GetComponent<BoxCollider2D>()!;
        // A point outside is brought to the nearest corner here; one already inside, as in the
        // next check, is returned unchanged.
        PhysicsScene.Near(new Vector2(0.5f, 0.5f), a.ClosestPoint(new Vector2(3, 3)));
        PhysicsScene.Near(new Vector2(0.1f, 0.2f), a.ClosestPoint(new Vector2(0.1f, 0.2f)));
        Assert.True(a.Bounds.Intersects(b.Bounds));
        Assert.False(b.Bounds.Intersects(c.Bounds));
        Assert.True(a.IsTouching(b));
        Assert.False(b.IsTouching(c));
        var touching = new List<Collider2D>();
        Assert.Equal(1, runtime.Physics.OverlapCollider(b, touching));
        Assert.Same(a, touching[0]);

        // Moved by code next to c, b touches c only (the library's stored box of b would still say a).
        b.Transform.LocalPosition = new Vector3(3.2f, 0, 0);
        Assert.Equal(1, runtime.Physics.OverlapCollider(b, touching));
        Assert.Same(c, touching[0]);
    }

    [Fact]
    public void Queries_see_objects_moved_by_code_at_once()
    {
        var runtime = new Runtime();
        var box = runtime.Box("box", Vector2.Zero);
        // No step runs between a change and the queries after it, so the queries themselves must
        // take up the new transform.
        box.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.Null(runtime.Physics.OverlapPoint(Vector2.Zero));
        Assert.NotNull(runtime.Physics.OverlapPoint(new Vector2(10, 0)));
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        // Scaled by 4 the box spans x from 8 to 12. At its old width it would end at 10.5 and miss
        // this point.
        Assert.NotNull(runtime.Physics.OverlapPoint(new Vector2(11.5f, 0)));
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(90f, 1f, true)]
    [InlineData(270f, 1f, true)]
    [InlineData(90f, 0.9f, false)]
    public void Parts_edge_to_edge_have_touching_bounds_whatever_their_turn(float turn, float size, bool touching)
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        // An uneven position away from the origin brings rounding into the world bounds, which the
        // margin of 1e-4 has to absorb. Boxes of size 0.9 leave a real space of 0.1, far beyond
        // that margin.
        robot.Transform.LocalPosition = new Vector3(3.3f, -1.7f, 0);
        var a = runtime.Box("a", Vector2.Zero, new Vector2(size, size), robot.Transform);
        var b = runtime.Box("b", new Vector2(1, 0), new Vector2(size, size), robot.Transform);
        a.Transform.LocalAngle = turn;
        b.Transform.LocalAngle = turn;
        var boundsA = a.GetComponent<BoxCollider2D>()!.Bounds;
        var boundsB = b.GetComponent<BoxCollider2D>()!.Bounds;
        Assert.Equal(touching, boundsA.Intersects(boundsB, margin: 1e-4f));
    }

    /// <summary>
    /// The gap value is the distance between the centres of two unit boxes, so 1.005 leaves 0.005
    /// between the faces and 1.02 leaves 0.02. The first still counts as touching, the second does
    /// not, and at 0.3 the boxes overlap.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 0f, true)]
    [InlineData(1.02f, 0f, false)]
    [InlineData(1.005f, 45f, true)]
    [InlineData(0.3f, 30f, true)]
    public void Touching_counts_within_the_contact_margin(float gap, float turn, bool touching)
    {
        var runtime = new Runtime();
        var a = runtime.Box("a", Vector2.Zero).GetComponent<BoxCollider2D>()!;
        var bObj = runtime.Box("b", new Vector2(gap, 0));
        var b = bObj.GetComponent<BoxCollider2D>()!;
        a.Transform.LocalAngle = turn;
        b.Transform.LocalAngle = turn;
        // At 45 degrees the faces point along the diagonal, so b is moved that way: 0.7071 * 1.005
        // is about 0.711 on each axis, which keeps the faces 0.005 apart.
        if (turn == 45f) bObj.Transform.LocalPosition = new Vector3(MathF.Sqrt(0.5f) * gap, MathF.Sqrt(0.5f) * gap, 0);
        Assert.Equal(touching, a.IsTouching(b));
        var found = new List<Collider2D>();
        // OverlapCollider must agree with IsTouching and must not count the collider it is asked
        // about.
        Assert.Equal(touching ? 1 : 0, runtime.Physics.OverlapCollider(a, found));
    }
}
