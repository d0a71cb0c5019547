using System.Numerics;

namespace Boxbots.Game.Robot;

/// <summary>A drone jet: swivels to the steering direction and pushes along it.</summary>
public class Box_Jet : JetComponent
{
    protected override bool Switched(Player_ robot) => robot.user_jet_Drone;

    protected override bool Extra(Player_ robot)
    {
        if (robot.move_axe == Vector2.Zero) return false;
        Aim.Toward(Transform, robot.move_angle, MathF.Min(1f, Time.DeltaTime * 20f));
        return true;
    }
}
