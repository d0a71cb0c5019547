using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;

namespace Boxbots.Game.Robot;

/// <summary>A wheel: a rolling collider on a body of its own, held to the robot by a wheel joint and driven by its motor.</summary>
public class Box_Wheel : Behaviour
{
    /// <summary>The rolling collider; its object keeps a rigid body of its own.</summary>
    public CircleCollider2D? coll;

    /// <summary>Motor speed per unit of input, degrees per second, and the maximum motor torque.</summary>
    public float speed;

    /// <summary>The wheel's own part.</summary>
    public box_? box_;

    /// <summary>The horizontal steering input last taken, −1 to 1.</summary>
    public float hForce;

    /// <summary>The joint to the robot body, once bound.</summary>
    [NonSerialized] public WheelJoint2D? wheel;

    /// <summary>The robot, once bound.</summary>
    [NonSerialized] public Player_? player_;

    private Rigidbody2D? rollerBody;

    protected override void Start()
    {
        if (RobotNet.ViewId(GameObject) < 0) return;
        ini();
    }

    /// <summary>Joins the rolling collider's body to the robot body; retried every second until the robot is known.</summary>
    public void ini()
    {
        player_ = box_?.player_;
        var chassis = Transform.Parent?.GameObject.GetComponent<Rigidbody2D>();
        if (player_ == null || coll == null || chassis == null)
        {
            Invoke(nameof(ini), 1f);
            return;
        }
        rollerBody = coll.GameObject.GetComponent<Rigidbody2D>();
        wheel = coll.GameObject.AddComponent<WheelJoint2D>();
        wheel.ConnectedBody = chassis;
        wheel.SuspensionFrequency = 1000f;
        wheel.SuspensionDampingRatio = 0.8f;
        wheel.SuspensionAngle = 90f;
        wheel.ConnectedAnchor = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    protected override void Update()
    {
        if (wheel == null || coll == null) return;
        if (rollerBody != null)
        {
            var constraints = box_ is { IsMine: true } ? RigidbodyConstraints2D.None : RigidbodyConstraints2D.FreezePosition;
            // Setting the constraints recomputes the body's mass, so only a change is passed on.
            if (rollerBody.Constraints != constraints) rollerBody.Constraints = constraints;
        }
        Recentre();
        if (player_ != null && box_?.model != null && box_.model.ActiveSelf) hForce = player_.move_axe.X;
    }

    protected override void FixedUpdate()
    {
        if (player_ == null || wheel == null) return;
        Recentre();
        if (hForce == 0f)
        {
            wheel.UseMotor = false;
            return;
        }
        wheel.UseMotor = true;
        wheel.MotorSpeed = speed * hForce;
        wheel.MaxMotorTorque = speed;
    }

    private void Recentre()
    {
        if (coll != null && coll.Transform.LocalPosition != Vector3.Zero) coll.Transform.LocalPosition = Vector3.Zero;
    }
}
