namespace Boxbots.Game.Robot;

/// <summary>A fixed lift jet: pushes along its own facing while the drone jets are on.</summary>
public class Box_JetTubo_Fly : JetComponent
{
    protected override void Start()
    {
        base.Start();
        eff_jet?.work(false);
    }

    protected override bool Switched(Player_ robot) => robot.user_jet_Drone;
}
