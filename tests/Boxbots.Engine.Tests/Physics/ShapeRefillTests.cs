/*
 * Compares a collider shape that was refilled for a new placement with one built for that
 * placement from the start. The main test runs each kind of shape from Make through each pair in
 * Placements and compares mass data, radius and geometry bit by bit. A second test moves a part on
 * a simulated robot and checks that its fixture is kept while queries and the centre of mass
 * follow. Exact equality matters because even a difference in the last bit can make a simulation
 * run differently.
 */
using System.Numerics;
using Boxbots.Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Boxbots.Engine.Tests.Physics;

/// <summary>A collider moved on its body refills its old shape; the physics must not tell it from a new one.</summary>
public class ShapeRefillTests
{
    // Placements on a body: far from the origin one last bit apart, turned, mirrored, scaled.
    public static TheoryData<string, int> Cases()
    {
        // Six kinds times seven placements give 42 cases. A case carries only the index, which the
        // test looks up in Placements, so a new pair there is picked up without a change here.
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "box", "square", "triangle", "pentagon", "unordered", "circle" })
            for (int placement = 0; placement < Placements.Length; placement++) data.Add(kind, placement);
        return data;
    }

    /// <summary>
    /// Each pair holds the old and the new placement on the body. System.Numerics multiplies row
    /// vectors, so in a product the left matrix acts first: scale, then rotation, then translation.
    /// Some pairs are barely apart, such as 1 and 1.0000001, the next float above it; these would
    /// expose a refill that skips small changes or rounds differently.
    /// </summary>
    private static readonly (Matrix3x2 From, Matrix3x2 To)[] Placements =
    [
        (Matrix3x2.CreateTranslation(-2f, -1f), Matrix3x2.CreateTranslation(-2.0000153f, -1f)),
        (Matrix3x2.CreateTranslation(2f, 0f), Matrix3x2.CreateTranslation(1.9999847f, 0f)),
        (Matrix3x2.CreateTranslation(0f, 1f), Matrix3x2.CreateTranslation(-1.5258789E-05f, 0.9999981f)),
        (Matrix3x2.Identity, Matrix3x2.CreateRotation(0.6457718f) * Matrix3x2.CreateTranslation(3.25f, -7.5f)),
        (Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(1f, 1f), Matrix3x2.CreateRotation(MathF.PI / 2 + 1e-7f) * Matrix3x2.CreateTranslation(1.0000001f, 1f)),
        (Matrix3x2.Identity, Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(2f, 0.5f)),
        (Matrix3x2.CreateScale(-1f, 1f), Matrix3x2.CreateScale(-1.5f, 1.5f) * Matrix3x2.CreateRotation(-2.5f)),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refilled_shape_is_the_new_shape_to_the_bit(string kind, int placement)
    {
        var (from, to) = Placements[placement];
        var collider = Make(new Runtime(), kind);
        // As the world keeps it: the fixture holds its own copy of the shape made for the old placement.
        var kept = new Fixture(collider.CreateShape(from)!).Shape;
        // Built the same way as the kept shape, through a fixture, so that both have gone through
        // the same copying and differ only in how they reached the new placement.
        var fresh = new Fixture(collider.CreateShape(to)!).Shape;

        // The result must be true, meaning the old shape could be reused. From here on kept has to
        // describe the new placement.
        Assert.True(collider.RefillShape(kept, to, new Vertices()));

        // Mass, inertia and centroid steer the body's motion, so they are compared as well as the
        // outline.
        Assert.Equal(Bits(fresh.MassData.Area), Bits(kept.MassData.Area));
        Assert.Equal(Bits(fresh.MassData.Mass), Bits(kept.MassData.Mass));
        Assert.Equal(Bits(fresh.MassData.Inertia), Bits(kept.MassData.Inertia));
        Assert.Equal(Bits(fresh.MassData.Centroid.X), Bits(kept.MassData.Centroid.X));
        Assert.Equal(Bits(fresh.MassData.Centroid.Y), Bits(kept.MassData.Centroid.Y));
        Assert.Equal(Bits(fresh.Radius), Bits(kept.Radius));
        // A circle has a position but no corners, so its check ends here, before the cast to a
        // polygon.
        if (fresh is CircleShape circle)
        {
            var keptCircle = Assert.IsType<CircleShape>(kept);
            Assert.Equal(Bits(circle.Position.X), Bits(keptCircle.Position.X));
            Assert.Equal(Bits(circle.Position.Y), Bits(keptCircle.Position.Y));
            return;
        }
        var polygon = (PolygonShape)fresh;
        var keptPolygon = Assert.IsType<PolygonShape>(kept);
        // The order counts too: the same corners starting from another one would fail.
        Assert.Equal(Corners(polygon.Vertices), Corners(keptPolygon.Vertices));
        Assert.Equal(Corners(polygon.Normals), Corners(keptPolygon.Normals));
    }

    [Fact]
    public void A_part_moved_on_its_robot_collides_at_its_new_place_with_the_same_fixture()
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        var body = robot.AddComponent<Rigidbody2D>();
        // Without gravity the robot stays at the origin, so the part's local places are also its
        // world places in the queries below.
        body.GravityScale = 0f;
        runtime.Box("keep", Vector2.Zero, parent: robot.Transform);
        var part = runtime.Box("part", new Vector2(2, 0), parent: robot.Transform);
        var collider = part.GetComponent<BoxCollider2D>()!;
        // The step puts the part into the simulation at x = 2, so that there is a fixture to keep
        // when it moves.
        runtime.Steps(1);
        var fixture = collider.Fixture;

        part.Transform.LocalPosition = new Vector3(0, 3, 0);
        runtime.Steps(1);

        Assert.Same(fixture, collider.Fixture);
        Assert.Same(collider, runtime.Physics.OverlapPoint(new Vector2(0, 3)));
        // The old place must be empty, or the shape would have been added at the new place without
        // leaving the old one.
        Assert.Null(runtime.Physics.OverlapPoint(new Vector2(2, 0)));
        // The two boxes are equal, at (0, 0) and (0, 3), so their common centre is halfway at y =
        // 1.5. It shows that the body's mass was worked out again after the move.
        PhysicsScene.Near(new Vector2(0, 1.5f), body.CenterOfMass);
    }

    /// <summary>
    /// Gives a collider on a fresh object for the kind named. The box and the circle have an
    /// offset, so that a turn or a mirroring also moves their centres.
    /// </summary>
    private static Collider2D Make(Runtime runtime, string kind)
    {
        var obj = runtime.CreateObject(kind);
        switch (kind)
        {
            case "box":
                var box = obj.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(1f, 0.5f);
                box.Offset = new Vector2(0.25f, -0.125f);
                box.Density = 2.5f;
                return box;
            case "square":
                return obj.AddComponent<BoxCollider2D>();
            case "circle":
                var circle = obj.AddComponent<CircleCollider2D>();
                circle.Radius = 0.45f;
                circle.Offset = new Vector2(0.1f, 0.2f);
                return circle;
            // Kinds without a case of their own become polygons. The triangle's corners run
            // clockwise, and the last set jumps across the shape from corner to corner, so the
            // collider has to bring them into order itself, in the same way for a new and a
            // refilled shape.
            default:
                var polygon = obj.AddComponent<PolygonCollider2D>();
                polygon.Points = kind switch
                {
                    "triangle" => [new(0, 0), new(0, 1), new(1, 0)],
                    "pentagon" => [new(0, -0.5f), new(0.5f, -0.1f), new(0.3f, 0.5f), new(-0.3f, 0.5f), new(-0.5f, -0.1f)],
                    _ => [new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0f, 0.7f)],
                };
                return polygon;
        }
    }

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 are equal as floats but have
    /// different bits.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Turns the vertices into pairs of integers, which Assert.Equal then compares one by one in
    /// order.
    /// </summary>
    private static (int, int)[] Corners(Vertices v) => v.Select(p => (Bits(p.X), Bits(p.Y))).ToArray();
}
