/*
 * Checks that colliders follow a transform turned 180 degrees about the y axis, which mirrors a
 * part left to right. The tests build a small scene on a fresh Runtime and compare point queries,
 * bounds and centres of mass with places worked out by hand. Three of them then run physics steps,
 * so that contacts and rotation have to agree with what the queries reported. Positions are judged
 * through PhysicsScene.Near, because simulated values come out only approximately.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class MirrorTests
{
    [Fact]
    public void A_mirrored_part_reflects_its_collider_offset_and_the_contact_follows()
    {
        // The robot's body is static, so the part stays in place while the two balls fall. The
        // part sits at x = 4 and its offset of 2 is turned to -2, which gives 4 - 2 = 2.
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        robot.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var part = runtime.CreateObject("part", robot.Transform);
        part.Transform.LocalPosition = new Vector3(4, 0, 0);
        part.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var box = part.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(2, 0);

        // Mirrored about its own vertical axis the offset points left: the shape sits at x = 2, not 6.
        Assert.True(box.OverlapPoint(new Vector2(2, 0)));
        Assert.False(box.OverlapPoint(new Vector2(6, 0)));
        PhysicsScene.Near(new Vector2(2, 0), box.Bounds.Center);

        // The first ball falls onto the mirrored shape, the second through the place an unmirrored
        // shape would fill. The box top is at 0.5 and the ball's half height is 0.25, so the first
        // must come to rest at y = 0.75.
        var (_, hit) = runtime.DynamicBox("ball", new Vector2(2, 3), new Vector2(0.5f, 0.5f));
        var (_, miss) = runtime.DynamicBox("ball2", new Vector2(6, 3), new Vector2(0.5f, 0.5f));
        runtime.Steps(60);
        PhysicsScene.Near(0.75f, hit.Position.Y, 0.05f);
        Assert.True(miss.Position.Y < -1f);
    }

    /// <summary>
    /// Mirroring reverses the order of a polygon's corners: these run counter-clockwise as given
    /// and clockwise once x is negated. The collider has to cope with both, so the same ramp is
    /// tried turned and unturned.
    /// </summary>
    [Theory]
    [InlineData(180f, true)]
    [InlineData(0f, false)]
    public void A_mirrored_polygon_keeps_a_valid_winding(float turnY, bool mirrored)
    {
        var runtime = new Runtime();
        var part = runtime.CreateObject("ramp");
        part.Transform.LocalEulerAngles = new Vector3(0, turnY, 0);
        var ramp = part.AddComponent<PolygonCollider2D>();
        ramp.Points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(0, 2) };

        Assert.Equal(mirrored, ramp.OverlapPoint(new Vector2(-1, 0.5f)));
        Assert.Equal(!mirrored, ramp.OverlapPoint(new Vector2(1, 0.5f)));
        // A box dropped at x = -1.5 rests on the mirrored ramp's gentle top, or falls past the unmirrored one.
        ramp.Friction = 1f;
        // The mirrored top runs from (0, 2) down to (-3, 1). The box's lower right corner is at x
        // = -1.3, where the ramp is about 1.57 high, so its centre rests near 1.77, inside the
        // asserted range. Friction of 1 holds it on the 1 in 3 slope, and frozen rotation keeps it
        // from tipping.
        var (boxObj, box) = runtime.DynamicBox("box", new Vector2(-1.5f, 4), new Vector2(0.4f, 0.4f));
        boxObj.GetComponent<BoxCollider2D>()!.Friction = 1f;
        box.FreezeRotation = true;
        runtime.Steps(100);
        if (mirrored) Assert.True(box.Position.Y > 1.5f && box.Position.Y < 2f, $"rests on the ramp, at {box.Position.Y}");
        else Assert.True(box.Position.Y < -1f);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(180f, -2f, 0f)]
    [InlineData(180f, -2f, 30f)]
    public void Scaled_and_mirrored_shapes_match_the_placement(float turnY, float expectX, float turnZ)
    {
        var runtime = new Runtime();
        var part = runtime.CreateObject("part");
        part.Transform.LocalEulerAngles = new Vector3(0, turnY, turnZ);
        part.Transform.LocalScale = new Vector3(2, 2, 1);
        var circle = part.AddComponent<CircleCollider2D>();
        circle.Offset = new Vector2(1, 0);
        var expected = part.Transform.TransformPoint(new Vector2(1, 0));
        // With a turn about z the expected point leaves the x axis, so expectX only applies to the
        // cases without one. The 30 degree case relies on TransformPoint alone for the reference.
        if (turnZ == 0) PhysicsScene.Near(new Vector2(expectX, 0), expected);
        // The circle keeps its default radius, which the scale of 2 doubles. Probing at 0.9 and
        // 1.1 from the centre brackets a world radius of 1.
        Assert.True(circle.OverlapPoint(expected + new Vector2(0.9f, 0)));
        Assert.False(circle.OverlapPoint(expected + new Vector2(1.1f, 0)));
    }

    [Fact]
    public void A_mirrored_body_stays_mirrored_when_it_turns()
    {
        var runtime = new Runtime();
        // Without gravity the centre of mass stays put, so the end positions depend on the
        // rotation alone.
        runtime.Physics.Gravity = Vector2.Zero;
        var robot = runtime.CreateObject("robot");
        robot.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var body = robot.AddComponent<Rigidbody2D>();
        robot.AddComponent<BoxCollider2D>();
        var arm = runtime.Box("arm", new Vector2(2, 0), parent: robot.Transform);
        var box = arm.GetComponent<BoxCollider2D>()!;
        // Mirrored, the arm is on the left: the centre of mass is at (-1, 0).
        PhysicsScene.Near(new Vector2(-1, 0), body.WorldCenterOfMass);
        // Drag would slow the turn. Without it, 90 degrees per second over 50 steps of 0.02 s
        // gives the quarter turn checked below.
        body.AngularDrag = 0;
        body.AngularVelocity = 90f;
        runtime.Steps(50);

        // A quarter turn counter-clockwise about (-1, 0): the arm goes below the centre, the core above it.
        Assert.True(robot.Transform.Mirrored);
        PhysicsScene.Near(90f, body.Rotation, 1f);
        PhysicsScene.Near(new Vector2(-1, -1), arm.Transform.Position2, 0.02f);
        PhysicsScene.Near(new Vector2(-1, 1), robot.Transform.Position2, 0.02f);
        Assert.True(box.OverlapPoint(arm.Transform.Position2));
        // The collider's bounds must have moved with the transform, as the arm's box has no
        // offset.
        PhysicsScene.Near(arm.Transform.Position2, box.Bounds.Center, 1e-3f);
    }
}
