using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>An auto-righting jet: turns the robot upright; its nozzle swings three times as far as the robot leans.</summary>
public class Box_JetRTA : JetComponent
{
    protected override bool Switched(Player_ robot) => robot.user_jet_RAT;

    protected override void Push(Player_ robot)
    {
        var body = robot.rb2D;
        if (body == null) return;
        float z = Turn(body.Rotation);
        float t = MathF.Min(1f, jet_power * Time.DeltaTime);
        // Several such jets set the same target; they do not add up.
        body.MoveRotation(Aim.LerpAngle(z, 0f, t));
    }

    protected override void LateUpdate()
    {
        var robot = player_;
        if (robot == null || box_?.model == null || !box_.model.ActiveSelf) return;
        float z = Turn(robot.Transform.Angle);
        if (z > 315f || z < 45f)
            Aim.Toward(Transform, 90f - 3f * z, MathF.Min(1f, Time.DeltaTime * 100f));
    }

    /// <summary>An angle brought into 0 to 360 degrees.</summary>
    private static float Turn(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
