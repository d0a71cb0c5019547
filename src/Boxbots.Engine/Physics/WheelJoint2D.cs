using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Boxbots.Engine.Physics;

/// <summary>
/// Holds this object's body (a wheel) to <see cref="ConnectedBody"/> (a chassis) with a springy suspension
/// along one axis and an optional motor that turns the wheel. The joint exists while both bodies are live.
/// </summary>
public sealed class WheelJoint2D : Component
{
    [SerializeField] private Rigidbody2D? connectedBody;
    [SerializeField] private Vector2 anchor;
    [SerializeField] private Vector2 connectedAnchor;
    [SerializeField] private bool autoConfigureConnectedAnchor = true;
    [SerializeField] private float frequency = 2f;
    [SerializeField] private float dampingRatio = 0.7f;
    [SerializeField] private float suspensionAngle = 90f;
    [SerializeField] private bool useMotor;
    [SerializeField] private float motorSpeed;
    [SerializeField] private float maxMotorTorque = 10000f;
    [SerializeField] private bool collideConnected;
    private PhysicsWorld? world;

    internal WheelJoint? Joint;

    /// <summary>The chassis body; null leaves the joint unmade.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Remake(); }
    }

    /// <summary>Where the joint holds this object, in its local units.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set { anchor = value; Remake(); }
    }

    /// <summary>Where the joint holds the connected body, in its object's local units. Setting it stops auto-configuration.</summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
            Remake();
        }
    }

    /// <summary>When true the connected anchor is taken from where the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { autoConfigureConnectedAnchor = value; Remake(); }
    }

    /// <summary>Suspension spring frequency in hertz (0: rigid).</summary>
    public float SuspensionFrequency
    {
        get => frequency;
        set
        {
            frequency = value;
            if (Joint != null) Joint.Frequency = value;
        }
    }

    /// <summary>Suspension damping ratio (1: critical).</summary>
    public float SuspensionDampingRatio
    {
        get => dampingRatio;
        set
        {
            dampingRatio = value;
            if (Joint != null) Joint.DampingRatio = value;
        }
    }

    /// <summary>Direction the suspension moves along, degrees in the connected body's frame (90: straight up when upright).</summary>
    public float SuspensionAngle
    {
        get => suspensionAngle;
        set { suspensionAngle = value; Remake(); }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            if (Joint != null) Joint.MotorEnabled = value;
        }
    }

    /// <summary>Motor speed in degrees per second; positive turns the wheel clockwise, which rolls it to the right.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            motorSpeed = value;
            if (Joint != null) Joint.MotorSpeed = -value * AetherConvert.Deg2Rad;
        }
    }

    /// <summary>The most torque the motor may apply, newton-metres.</summary>
    public float MaxMotorTorque
    {
        get => maxMotorTorque;
        set
        {
            maxMotorTorque = value;
            if (Joint != null) Joint.MaxMotorTorque = value;
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool CollideConnected
    {
        get => collideConnected;
        set { collideConnected = value; Remake(); }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsConnected => Joint != null;

    /// <summary>Offset of the wheel along the suspension axis, world units.</summary>
    public float JointTranslation => Joint?.JointTranslation ?? 0f;

    /// <summary>Turning speed of the wheel relative to the connected body, degrees per second counter-clockwise.</summary>
    public float JointSpeed => (Joint?.JointSpeed ?? 0f) * AetherConvert.Rad2Deg;

    protected override void OnEnable()
    {
        world = Runtime!.Physics;
        world.AddJoint(this);
    }

    protected override void OnDisable()
    {
        Drop();
        world?.RemoveJoint(this);
    }

    private void Remake()
    {
        Drop();
        world?.JointsChanged();
    }

    private void Drop()
    {
        if (Joint == null) return;
        if (Joint.World != null) Joint.World.Remove(Joint);
        Joint = null;
    }

    /// <summary>Makes the joint once both bodies are live; drops one whose bodies went away.</summary>
    internal void Refresh(World physics)
    {
        var own = GameObject.GetComponent<Rigidbody2D>();
        var ownBody = own != null && own.Index >= 0 ? own.Body : null;
        var otherBody = connectedBody != null && connectedBody.Index >= 0 ? connectedBody.Body : null;
        if (Joint != null && (Joint.World == null || Joint.BodyB != ownBody || Joint.BodyA != otherBody)) Drop();
        if (Joint != null || ownBody == null || otherBody == null || ownBody == otherBody) return;

        var anchorWorld = Transform.TransformPoint(anchor);
        if (autoConfigureConnectedAnchor) connectedAnchor = connectedBody!.Transform.InverseTransformPoint(anchorWorld);
        var connectedWorld = connectedBody!.Transform.TransformPoint(connectedAnchor);
        // The axis is fixed in the chassis, so the chassis is the library's first body.
        float frameAngle = otherBody.Rotation + suspensionAngle * AetherConvert.Deg2Rad;
        var axis = new Vector2(MathF.Cos(frameAngle), MathF.Sin(frameAngle));
        var joint = new WheelJoint(otherBody, ownBody, connectedWorld.ToAether(), axis.ToAether(), useWorldCoordinates: true)
        {
            CollideConnected = collideConnected,
            Frequency = frequency,
            DampingRatio = dampingRatio,
        };
        joint.LocalAnchorB = ownBody.GetLocalPoint(anchorWorld.ToAether());
        joint.MotorEnabled = useMotor;
        joint.MotorSpeed = -motorSpeed * AetherConvert.Deg2Rad;
        joint.MaxMotorTorque = maxMotorTorque;
        physics.Add(joint);
        Joint = joint;
    }
}
