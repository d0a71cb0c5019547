using System.Numerics;

namespace Boxbots.Game.Robot;

/// <summary>A boost jet: pushes along its own facing when the steering points its way (within 65 degrees).</summary>
public class Box_Jet_Boot : JetComponent
{
    /// <summary>Largest angle between steering and facing at which the jet fires, degrees.</summary>
    public const float Cone = 65f;

    protected override bool Switched(Player_ robot) => robot.user_jet_Boot;

    protected override bool Extra(Player_ robot)
    {
        if (robot.move_axe == Vector2.Zero) return false;
        float steer = MathF.Atan2(robot.move_axe.Y, robot.move_axe.X) * (180f / MathF.PI);
        float face = Aim.Facing(Transform);
        return MathF.Abs(Aim.LerpAngle(face, steer, 1f) - face) < Cone;
    }
}
