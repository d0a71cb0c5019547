/*
 * Checks how colliders on a tree of objects are gathered into the nearest rigid body at or above
 * them, and how mass, centre and placement follow when the tree changes. A test builds its own
 * Runtime, adds boxes under a body, changes parents, components or switches, then reads the result
 * from the body, the collider or the physics world. Many checks come straight after the change,
 * with no step between, so attachment and mass must already be right by then. Others first run
 * Steps or SyncTransforms, where destruction, falling or moved transforms have to reach the world.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class CompoundBodyTests
{
    /// <summary>
    /// The body starts with no collider, so its mass, centre and attached count come only from what
    /// the test puts under it.
    /// </summary>
    private static (Runtime Runtime, GameObject Robot, Rigidbody2D Body) Robot()
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        var body = robot.AddComponent<Rigidbody2D>();
        return (runtime, robot, body);
    }

    [Fact]
    public void Colliders_under_one_body_form_one_body_with_summed_mass_and_weighted_centre()
    {
        var (runtime, robot, body) = Robot();
        var a = runtime.Box("a", new Vector2(-1, 0), parent: robot.Transform);
        var b = runtime.Box("b", new Vector2(2, 0), new Vector2(1, 2), robot.Transform);
        // Density changes after the box is attached, so the body has to work its mass out again:
        // at density 1 this box would weigh 2 and the total would be 3, not 5.
        b.GetComponent<BoxCollider2D>()!.Density = 2f;

        Assert.Equal(1, runtime.Physics.BodyCount);
        Assert.Same(body, a.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Same(body, b.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal(2, body.AttachedColliderCount);
        // 1 x 1 x 1 plus 1 x 2 x 2.
        PhysicsScene.Near(5f, body.Mass);
        // The heavier box pulls the centre towards itself: (-1 + 8) / 5 = 1.4, where an unweighted
        // mean would give 0.5.
        PhysicsScene.Near(new Vector2((-1 * 1 + 2 * 4) / 5f, 0), body.CenterOfMass);
    }

    [Fact]
    public void A_set_mass_scales_the_body_and_keeps_the_centre()
    {
        var (runtime, robot, body) = Robot();
        runtime.Box("a", new Vector2(1, 0), parent: robot.Transform);
        // The box alone would give a mass of 1. The set value replaces it, while the centre still
        // comes from where the collider sits.
        body.Mass = 10f;
        PhysicsScene.Near(10f, body.Mass);
        PhysicsScene.Near(new Vector2(1, 0), body.CenterOfMass);
        Assert.True(body.Inertia > 0);
    }

    [Fact]
    public void A_collider_with_no_body_above_is_static_and_holds_a_falling_body()
    {
        var runtime = new Runtime();
        var floor = runtime.Floor();
        var (_, box) = runtime.DynamicBox("box", new Vector2(0, 3));
        // Enough steps for the box to fall and settle. It is 1 high and the floor's top is at 0,
        // so its centre rests at 0.5, within a small allowance for the solver.
        runtime.Steps(150);
        Assert.Null(floor.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        PhysicsScene.Near(0.5f, box.Position.Y, 0.03f);
        // The last argument is a number of decimals, so this compares to one place. It shows that
        // the body's result was written back to the object.
        Assert.Equal(0.5f, box.Transform.Position2.Y, 1);
    }

    [Fact]
    public void Reparenting_moves_a_collider_to_its_new_body()
    {
        var (runtime, robotA, bodyA) = Robot();
        var robotB = runtime.CreateObject("robotB");
        robotB.Transform.LocalPosition = new Vector3(10, 0, 0);
        var bodyB = robotB.AddComponent<Rigidbody2D>();
        // Stays behind on robot A, so that body still has one collider, and a mass of 1, once the
        // part has left.
        runtime.Box("keep", Vector2.Zero, parent: robotA.Transform);
        var part = runtime.Box("part", new Vector2(1, 0), parent: robotA.Transform);
        var collider = part.GetComponent<BoxCollider2D>()!;
        Assert.Same(bodyA, collider.AttachedRigidbody);

        // With worldPositionStays false the part keeps its local (1, 0), so its world place jumps
        // from (1, 0) to 10 + 1 = 11.
        part.Transform.SetParent(robotB.Transform, worldPositionStays: false);

        Assert.Same(bodyB, collider.AttachedRigidbody);
        PhysicsScene.Near(1f, bodyA.Mass);
        PhysicsScene.Near(1f, bodyB.Mass);
        // The shape sits where the object now is: one unit right of robot B.
        Assert.True(collider.OverlapPoint(new Vector2(11, 0)));
        Assert.False(collider.OverlapPoint(new Vector2(1, 0)));
    }

    [Fact]
    public void A_part_that_sheds_its_own_body_joins_the_robot_it_is_put_under()
    {
        var (runtime, robot, body) = Robot();
        var part = runtime.Box("part", new Vector2(0, 10));
        var own = part.AddComponent<Rigidbody2D>();
        var collider = part.GetComponent<BoxCollider2D>()!;
        Assert.Same(own, collider.AttachedRigidbody);

        // The part's own body has to go first: while it is there it is the nearest one and would
        // keep the collider from joining the robot.
        runtime.Destroy(own);
        part.Transform.SetParent(robot.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(1, 0, 0);
        runtime.Steps(1);

        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal(1, runtime.Physics.BodyCount);
        // The robot has no floor and falls during the step, so the point is taken from where the
        // body is now and not from a fixed place.
        Assert.True(collider.OverlapPoint(body.Position + new Vector2(1, 0)));
    }

    [Fact]
    public void A_body_added_below_takes_the_colliders_under_it()
    {
        var (runtime, robot, body) = Robot();
        var wheel = runtime.Box("wheel", new Vector2(1, 0), parent: robot.Transform);
        var collider = wheel.GetComponent<BoxCollider2D>()!;
        Assert.Same(body, collider.AttachedRigidbody);

        // A body on the collider's own object is nearer than the robot's, so it takes the collider
        // at once and leaves the robot's body with none.
        var wheelBody = wheel.AddComponent<Rigidbody2D>();
        Assert.Same(wheelBody, collider.AttachedRigidbody);
        Assert.Equal(0, body.AttachedColliderCount);
    }

    [Fact]
    public void A_body_under_a_body_that_comes_and_goes_keeps_the_place_its_step_gave_it()
    {
        // The wheel's body is made first, so it comes before the robot's in the world: it must still be placed
        // after the robot's, or the robot's move carries the wheel a second time.
        var runtime = new Runtime();
        var robot = runtime.Box("robot", new Vector2(0, 10));
        var wheel = runtime.Box("wheel", new Vector2(3, 0), parent: robot.Transform);
        var wheelBody = wheel.AddComponent<Rigidbody2D>();
        var robotBody = robot.AddComponent<Rigidbody2D>();
        // Compares bodies with objects after ten steps of falling. If the wheel were placed before
        // its parent, a robot move of 0.1 would be added to the wheel's own 0.1, and the two
        // positions would drift apart.
        void Check()
        {
            runtime.Steps(10);
            PhysicsScene.Near(wheelBody.Position, wheel.Transform.Position2);
            PhysicsScene.Near(robotBody.Position, robot.Transform.Position2);
        }

        Check();
        // Switching off, switching on and destroying each change which bodies are stepped, so the
        // placing order is checked again after each change.
        robotBody.Enabled = false;
        Check();
        robotBody.Enabled = true;
        Check();
        // Check still reads the destroyed body's Position, which must go on matching its object.
        runtime.Destroy(robotBody);
        Check();
    }

    [Fact]
    public void Switching_off_or_destroying_takes_the_fixture_out()
    {
        var (runtime, robot, body) = Robot();
        runtime.Box("a", Vector2.Zero, parent: robot.Transform);
        var b = runtime.Box("b", new Vector2(1, 0), parent: robot.Transform);
        var c = runtime.Box("c", new Vector2(2, 0), parent: robot.Transform);
        PhysicsScene.Near(3f, body.Mass);

        b.SetActive(false);
        PhysicsScene.Near(2f, body.Mass);
        // The boxes are 1 wide and centred on 0, 1 and 2, so only b covers this point.
        Assert.Null(runtime.Physics.OverlapPoint(new Vector2(1, 0)));

        // Here only the component is switched off and its object stays active; the mass must drop
        // just as it did for the object.
        c.GetComponent<BoxCollider2D>()!.Enabled = false;
        PhysicsScene.Near(1f, body.Mass);

        b.SetActive(true);
        PhysicsScene.Near(2f, body.Mass);
        Assert.NotNull(runtime.Physics.OverlapPoint(new Vector2(1, 0)));

        runtime.DestroyImmediate(b);
        PhysicsScene.Near(1f, body.Mass);
        // Only a is left: b is destroyed, and c still exists but its switched-off collider is not
        // counted.
        Assert.Equal(1, runtime.Physics.ColliderCount);
    }

    [Fact]
    public void Destroying_a_body_makes_its_colliders_static_until_they_find_another()
    {
        var (runtime, robot, body) = Robot();
        var part = runtime.Box("part", Vector2.Zero, parent: robot.Transform);
        runtime.Destroy(body);
        runtime.Steps(1);
        Assert.Null(part.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.Equal(0, runtime.Physics.BodyCount);
        // Losing the body does not take the collider out of the world: it is still found at its
        // place, now as a static one.
        Assert.NotNull(runtime.Physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Settings_survive_a_template_copy()
    {
        // The template is never given to a runtime, so the settings must be held by the components
        // themselves and reach the world only when the copy is adopted.
        var template = new GameObject("bot");
        var body = template.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Mass = 3f;
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 4);
        box.IsTrigger = true;

        var copy = new ObjectCopier().Copy(template);
        var runtime = new Runtime();
        runtime.Adopt(copy);

        var copiedBody = copy.GetComponent<Rigidbody2D>()!;
        var copiedBox = copy.GetComponent<BoxCollider2D>()!;
        Assert.Equal(0f, copiedBody.GravityScale);
        // From its size of 2 by 4 the box would weigh 8 at density 1, so 3 shows that the set mass
        // was copied.
        PhysicsScene.Near(3f, copiedBody.Mass);
        Assert.Equal(new Vector2(2, 4), copiedBox.Size);
        Assert.True(copiedBox.IsTrigger);
        // Just inside the half sizes of 1 and 2. A box of the default size ends at 0.5 and would
        // miss the point, and a trigger must still answer it.
        Assert.True(copiedBox.OverlapPoint(new Vector2(0.9f, 1.9f)));
    }

    [Fact]
    public void A_pooled_object_switched_off_and_on_comes_back_whole_and_takes_changes_made_while_off()
    {
        var runtime = new Runtime();
        var floor = runtime.Floor();
        var (obj, body) = runtime.DynamicBox("bullet", new Vector2(0, 3));
        body.Mass = 2f;
        for (int i = 0; i < 3; i++)
        {
            obj.SetActive(false);
            floor.SetActive(false);
            Assert.Equal(0, runtime.Physics.BodyCount);
            // This point lies inside the floor, so finding nothing shows that the floor's collider
            // has left the world too.
            Assert.Null(runtime.Physics.OverlapPoint(new Vector2(0, -0.5f)));
            floor.SetActive(true);
            // Moved while off: the body must come back at the new place, not where it was when it
            // was switched off.
            obj.Transform.LocalPosition = new Vector3(i, 3, 0);
            obj.SetActive(true);
            runtime.Steps(80);
            PhysicsScene.Near(new Vector2(i, 0.5f), body.Position, 0.05f);
            PhysicsScene.Near(2f, body.Mass);
        }
        obj.SetActive(false);
        // Resized while off. The box returns with its centre at 0.5 and so reaches one unit into
        // the floor; it has to be pushed up to rest at half its new height, 1.5.
        obj.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 3);
        obj.SetActive(true);
        runtime.Steps(80);
        PhysicsScene.Near(1.5f, body.Position.Y, 0.05f);
    }

    // A wheel's roller turned by its robot and its own turn to just past a right angle (14 millionths of a radian:
    // under the thousandth of a degree that rotation matrices round away, over the tolerance for a collider's
    // placement on its body).
    [Theory]
    [InlineData(0.0008f)]
    [InlineData(90.0008f)]
    [InlineData(180.0008f)]
    [InlineData(-89.9992f)]
    public void Turning_a_body_keeps_the_colliders_on_its_own_object(float degrees)
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        robot.Transform.LocalEulerAngles = new Vector3(0, 0, 25f);
        var roller = runtime.Box("roller", Vector2.Zero, parent: robot.Transform);
        roller.AddComponent<Rigidbody2D>();
        var collider = roller.GetComponent<BoxCollider2D>()!;
        // The robot's 25 degrees and this turn add up to the wanted world angle: for 90.0008 the
        // local turn is 65.0008.
        roller.Transform.LocalEulerAngles = new Vector3(0, 0, degrees - 25f);
        runtime.Physics.SyncTransforms();
        var fixture = collider.Fixture;
        Assert.NotNull(fixture);
        // The world angles become 55, the awkward angle again, 25 and -95. The collider is on the
        // body's own object, so its placement on the body never changes and the fixture must stay
        // the same instance.
        foreach (float turn in new[] { 30f, degrees - 25f, 0f, -120f })
        {
            roller.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
            runtime.Physics.SyncTransforms();
            Assert.Same(fixture, collider.Fixture);
        }
    }

    // A robot that code holds at the edge of the arena, far from the origin, as the pilots' bounds do: its parts'
    // placements on the body come out the same every frame, so their fixtures and contacts stay.
    [Theory]
    [InlineData(0f)]
    [InlineData(300f)]
    [InlineData(900f)]
    public void A_robot_held_in_place_by_code_far_out_keeps_its_parts_contacts(float edge)
    {
        var runtime = new Runtime();
        runtime.Floor(width: 2000f);
        var robot = runtime.CreateObject("robot");
        var body = robot.AddComponent<Rigidbody2D>();
        robot.Transform.LocalPosition = new Vector3(edge, 1.5f, 0);
        // The tilt and the offset frame between robot and parts make each part's placement a
        // product of several transforms. At 900 neighbouring floats are about 0.00006 apart, so
        // rounding could make that placement differ from frame to frame.
        robot.Transform.LocalEulerAngles = new Vector3(0, 0, 3f);
        var frame = runtime.CreateObject("frame", robot.Transform);
        frame.Transform.LocalPosition = new Vector3(0.25f, -0.5f, 0);
        var parts = new List<ContactEventTests.Recorder>();
        foreach (float x in new[] { -1.3f, 0.1f, 1.7f })
        {
            var part = runtime.Box("part", new Vector2(x, 0), parent: frame.Transform);
            parts.Add(part.AddComponent<ContactEventTests.Recorder>());
        }
        runtime.Steps(100);
        Assert.Contains(parts, p => p.Count("enter") > 0);
        // Taken after settling; the loop below must add nothing to it.
        int enters = parts.Sum(p => p.Count("enter"));
        for (int i = 0; i < 100; i++)
        {
            // Pushes the robot outwards before each step, so that the clamp below has to write its
            // position back.
            body.Velocity = new Vector2(2f, body.Velocity.Y);
            runtime.Steps(1);
            var at = robot.Transform.LocalPosition;
            // Keeps the height the step gave and limits only X, as an arena bound would.
            robot.Transform.LocalPosition = new Vector3(MathF.Min(at.X, edge + 0.01f), at.Y, 0);
        }
        Assert.Equal(enters, parts.Sum(p => p.Count("enter")));
        // Exits are counted over the whole run, settling included.
        Assert.Equal(0, parts.Sum(p => p.Count("exit")));
    }
}
