/*
 * Checks how a Rigidbody2D turns forces, impulses, gravity, drag and direct moves into motion, and
 * how body and Transform follow each other. The tests build a small scene, change the body or its
 * object, usually run some steps, and compare the result, mostly within a tolerance. The expected
 * numbers rest on a step of 0.02 s, so 50 steps make one second. Moves made on a Transform are
 * checked after the next step, while a position or rotation set on the body must show on the
 * object at once.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity and angular drag are zero, so that spin comes only from what a test applies.
    /// </summary>
    private static (Runtime Runtime, Rigidbody2D Body) Floating()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var (_, body) = runtime.DynamicBox("box", Vector2.Zero, new Vector2(2, 2));
        body.AngularDrag = 0;
        return (runtime, body);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, -1f, -1f)]
    public void A_force_off_the_centre_turns_the_body(float px, float py, float spin)
    {
        var (runtime, body) = Floating();
        // A push along +x at (px, py) from the centre: above the centre it turns clockwise.
        body.AddForceAtPosition(new Vector2(10, 0), new Vector2(px, py));
        runtime.Steps(1);
        Assert.True(body.Velocity.X > 0);
        // The torque is px * Fy - py * Fx = -10 * py, so its sign is opposite to that of py. At
        // (-1, 0) the push runs through the centre, and Sign gives 0 only if the spin is exactly
        // zero.
        Assert.Equal(-spin, MathF.Sign(body.AngularVelocity));
    }

    [Fact]
    public void AddForce_on_a_compound_body_pushes_at_its_centre_of_mass()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var robot = runtime.CreateObject("robot");
        var body = robot.AddComponent<Rigidbody2D>();
        runtime.Box("part", new Vector2(3, 0), parent: robot.Transform);
        // The only collider sits 3 to the right of the body's origin. Applied at the origin, this
        // force would give a torque of -3 * 50 = -150 and spin the body.
        body.AddForce(new Vector2(0, 50));
        runtime.Steps(5);
        Assert.True(body.Velocity.Y > 0);
        PhysicsScene.Near(0f, body.AngularVelocity, 1e-3f);
    }

    [Fact]
    public void An_impulse_changes_velocity_at_once_and_torque_turns()
    {
        var (_, body) = Floating();
        // No step runs in this test, so both impulses must show in the velocities when the calls
        // return: 8 / 4 = 2 along x.
        body.AddForce(new Vector2(8, 0), ForceMode2D.Impulse);
        // 2 x 2 box of density 1: mass 4.
        PhysicsScene.Near(new Vector2(2, 0), body.Velocity);
        body.AddTorque(1f, ForceMode2D.Impulse);
        Assert.True(body.AngularVelocity > 0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Gravity_scale_scales_the_fall(float scale)
    {
        var runtime = new Runtime();
        var (_, body) = runtime.DynamicBox("box", new Vector2(0, 100));
        body.GravityScale = scale;
        // Any drag would shorten the fall and break the formula below.
        body.Drag = 0;
        runtime.Steps(50);
        float fallen = 100 - body.Position.Y;
        // Stepped integration of one second of g = 9.81: g dt^2 n (n + 1) / 2 = 5.003 units.
        PhysicsScene.Near(5.003f * scale, fallen, 0.01f);
    }

    [Fact]
    public void Drag_slows_and_frozen_axes_stay()
    {
        var (runtime, body) = Floating();
        body.Velocity = new Vector2(5, 5);
        body.Drag = 2f;
        body.Constraints = RigidbodyConstraints2D.FreezePositionY;
        runtime.Steps(50);
        // Drag 2 over one second leaves about 5 * e^-2 = 0.68, so the bound is loose enough not to
        // pin the exact damping formula.
        Assert.True(body.Velocity.X is > 0 and < 1.5f, $"damped to {body.Velocity.X}");
        PhysicsScene.Near(0f, body.Position.Y);
        Assert.Equal(0f, body.Transform.Position2.Y, 4);
    }

    [Fact]
    public void Code_moves_reach_the_body_and_steps_write_back()
    {
        var runtime = new Runtime();
        var (obj, body) = runtime.DynamicBox("box", Vector2.Zero);
        body.GravityScale = 0;
        // The physics is flat, so the z of 2 is there to show that writing back x, y and angle
        // leaves depth alone.
        obj.Transform.LocalPosition = new Vector3(5, 5, 2);
        obj.Transform.LocalAngle = 30;
        runtime.Steps(1);
        PhysicsScene.Near(new Vector2(5, 5), body.Position);
        PhysicsScene.Near(30f, body.Rotation, 0.01f);
        Assert.Equal(2f, obj.Transform.Position.Z);

        // Now the other way round: 1 unit per second for 50 steps carries the object from x = 5 to
        // 6.
        body.Velocity = new Vector2(1, 0);
        runtime.Steps(50);
        PhysicsScene.Near(new Vector2(6, 5), obj.Transform.Position2, 0.01f);
        PhysicsScene.Near(30f, obj.Transform.Angle, 0.01f);
        Assert.Equal(2f, obj.Transform.Position.Z);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Static)]
    public void Setting_the_position_moves_body_and_object_at_once(RigidbodyType2D type)
    {
        var runtime = new Runtime();
        var (obj, body) = runtime.DynamicBox("box", Vector2.Zero);
        body.BodyType = type;
        body.Position = new Vector2(3, 4);
        body.Rotation = 90;
        PhysicsScene.Near(new Vector2(3, 4), obj.Transform.Position2);
        PhysicsScene.Near(90f, obj.Transform.Angle, 0.01f);
        // With no step run, the collider must already be found at the new place, whichever the
        // body type.
        Assert.NotNull(runtime.Physics.OverlapPoint(new Vector2(3, 4)));
    }

    [Fact]
    public void A_kinematic_body_moves_by_MovePosition_and_pushes_what_it_meets()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var (_, pusher) = runtime.DynamicBox("pusher", Vector2.Zero);
        pusher.BodyType = RigidbodyType2D.Kinematic;
        var (_, box) = runtime.DynamicBox("box", new Vector2(1.5f, 0));
        for (int i = 0; i < 25; i++)
        {
            // The target moves on by 0.05 before each step, so 25 steps end at 1.25, close to
            // where the box began.
            pusher.MovePosition(new Vector2(0.05f * (i + 1), 0));
            runtime.Steps(1);
        }
        PhysicsScene.Near(new Vector2(1.25f, 0), pusher.Position, 0.01f);
        PhysicsScene.Near(new Vector2(1.25f, 0), pusher.Transform.Position2, 0.01f);
        Assert.True(box.Position.X > 2.2f, $"pushed to {box.Position.X}");
        // The motion came from MovePosition alone, at 0.05 / 0.02 = 2.5 units per second, and none
        // of that speed may remain once the target is reached.
        PhysicsScene.Near(Vector2.Zero, pusher.Velocity);
    }

    [Fact]
    public void Switching_dynamic_and_kinematic_keeps_the_mass_setting()
    {
        var runtime = new Runtime();
        var (_, body) = runtime.DynamicBox("box", new Vector2(0, 5));
        body.Mass = 7;
        body.IsKinematic = true;
        runtime.Steps(20);
        // Gravity is still on, so staying at 5 shows that a kinematic body ignores it.
        PhysicsScene.Near(5f, body.Position.Y);
        body.IsKinematic = false;
        PhysicsScene.Near(7f, body.Mass);
        runtime.Steps(20);
        Assert.True(body.Position.Y < 5f);
    }

    [Fact]
    public void A_child_collider_moved_by_code_inside_its_body_is_rebuilt()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var robot = runtime.CreateObject("robot");
        var body = robot.AddComponent<Rigidbody2D>();
        var part = runtime.Box("part", new Vector2(1, 0), parent: robot.Transform);
        runtime.Steps(1);
        // Only the child moves; the body's own transform stays put, so the change has to be
        // noticed on the collider.
        part.Transform.LocalPosition = new Vector3(-3, 0, 0);
        runtime.Steps(1);
        Assert.Null(runtime.Physics.OverlapPoint(new Vector2(1, 0)));
        Assert.Same(part, runtime.Physics.OverlapPoint(new Vector2(-3, 0))?.GameObject);
        // The part is the body's only collider, so the centre of mass must go with it from x = 1
        // to -3.
        PhysicsScene.Near(new Vector2(-3, 0), body.WorldCenterOfMass);
    }
}
