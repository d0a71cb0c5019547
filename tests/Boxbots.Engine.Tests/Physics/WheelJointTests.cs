/*
 * Drives a one-wheeled car through physics steps to check that a wheel joint holds, powers and
 * releases its wheel. Car builds a fresh floor, chassis and wheel for each test, which then steps
 * the runtime and reads body positions and joint state. Positions are compared with tolerances,
 * because they come out of a simulation.
 */
using System.Numerics;
using Boxbots.Engine.Physics;

namespace Boxbots.Engine.Tests.Physics;

public class WheelJointTests
{
    private static (Runtime Runtime, Rigidbody2D Chassis, WheelJoint2D Joint) Car()
    {
        var runtime = new Runtime();
        runtime.Floor(400);
        var robot = runtime.CreateObject("robot");
        robot.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var chassis = robot.AddComponent<Rigidbody2D>();
        robot.AddComponent<BoxCollider2D>().Size = new Vector2(2, 0.5f);
        var part = runtime.CreateObject("wheelPart", robot.Transform);
        part.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        var wheel = runtime.CreateObject("wheel", part.Transform);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.5f;
        wheel.GetComponent<CircleCollider2D>()!.Friction = 1f;
        wheel.AddComponent<Rigidbody2D>();
        var joint = wheel.AddComponent<WheelJoint2D>();
        joint.ConnectedBody = chassis;
        // The anchor repeats the part's offset of -0.75, so the wheel's centre, at 1.5 - 0.75 =
        // 0.75, starts exactly on it.
        joint.ConnectedAnchor = new Vector2(0, -0.75f);
        joint.SuspensionFrequency = 1000f;
        joint.SuspensionDampingRatio = 0.8f;
        joint.SuspensionAngle = 90f;
        return (runtime, chassis, joint);
    }

    [Fact]
    public void The_joint_holds_the_wheel_under_the_chassis()
    {
        var (runtime, chassis, joint) = Car();
        runtime.Steps(100);
        Assert.True(joint.IsConnected);
        var wheel = joint.GameObject.GetComponent<Rigidbody2D>()!;
        PhysicsScene.Near(chassis.Position + new Vector2(0, -0.75f), wheel.Position, 0.05f);
        Assert.True(chassis.Position.Y > 1f, "the car stands on its wheel");
        // The wheel's circle belongs to its own body although it sits below the chassis in the
        // hierarchy, so only the box counts here.
        Assert.Equal(1, chassis.AttachedColliderCount);
    }

    [Theory]
    [InlineData(360f, 1)]
    [InlineData(-360f, -1)]
    public void A_motor_drives_the_car(float speed, int direction)
    {
        var (runtime, chassis, joint) = Car();
        runtime.Steps(20);
        joint.UseMotor = true;
        joint.MotorSpeed = speed;
        joint.MaxMotorTorque = 200f;
        runtime.Steps(100);
        Assert.True(chassis.Position.X * direction > 1f, $"moved to {chassis.Position.X}");
        // A wheel rolling towards positive X turns clockwise, which is a negative angle. A motor
        // speed of 360 therefore moves the car right while the joint speed reads below zero.
        Assert.Equal(-direction, MathF.Sign(joint.JointSpeed));
    }

    [Fact]
    public void Without_the_motor_the_wheel_rolls_freely_and_the_joint_goes_with_a_body()
    {
        var (runtime, chassis, joint) = Car();
        runtime.Steps(100);
        PhysicsScene.Near(0f, chassis.Position.X, 0.05f);
        // Only the chassis body is destroyed. The wheel and its joint remain, so the joint has to
        // notice that its other end is gone.
        runtime.Destroy(chassis);
        runtime.Steps(2);
        Assert.False(joint.IsConnected);
    }
}
