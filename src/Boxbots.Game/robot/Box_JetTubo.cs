namespace Boxbots.Game.Robot;

/// <summary>A turbo jet: pushes along its own facing, scaled by the turbo power (a negative power pushes back).</summary>
public class Box_JetTubo : JetComponent
{
    protected override void Start()
    {
        base.Start();
        eff_jet?.work(false);
    }

    protected override bool Switched(Player_ robot) => robot.user_jet_power_turbo;

    protected override void Push(Player_ robot) => Force(robot, Transform.Right * (jet_power * (robot.user_power_turbo / 100f)));
}
