using Boxbots.Engine;
using Boxbots.Engine.Physics;

namespace Boxbots.Game.Robot;

/// <summary>A wheel: a rolling collider driven by a motor through a wheel joint.</summary>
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
}
