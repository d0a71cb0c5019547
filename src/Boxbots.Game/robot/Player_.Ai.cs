using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

// The computer pilot: a decision every second, a new wander point every 5 s.
public partial class Player_
{
    /// <summary>Seconds between two missile launches of the computer pilot.</summary>
    public const float AiMissileInterval = 10f;

    /// <summary>A new wander point in the arena.</summary>
    public void random_move() =>
        ai_move_random = new Vector3(RobotNet.Range(Runtime!, -150, 150), RobotNet.Range(Runtime!, 0, 30), 0f);

    /// <summary>The decision step: target, steering toward the wander point, aim, jets and missiles.</summary>
    public void ai_control()
    {
        if (sensor == null) return;
        if (!IsMine)
        {
            sensor.Enabled = false;
            return;
        }
        sensor.Enabled = true;
        sensor.Refresh();
        obj_lock = null;
        sensor.IgnoreList.RemoveAll(static o => !o.Exists());
        obj_lock = FindTarget(addTeammatesToIgnore: true);
        var p = Transform.Position2;
        float now = Time.Time;
        if (obj_lock != null)
        {
            var t = obj_lock.Transform.Position2;
            if (Vector2.Distance(t, p) > 5f)
            {
                Wander(p);
                on_Gun = now + 1f;
                LaunchIfDue(now);
            }
            else move_axe = Vector2.Zero;
            move_angle = WholeDegrees(t - p);
            // Every gun turns to one robot-wide angle; taken from the robot's centre, the guns on its top shot
            // along a line as far above the target as they stand above the centre, over any robot lower than that.
            gun_angle = WholeDegrees(t - GunCentre(p));
            return;
        }
        Wander(p);
        move_angle = gun_angle = WholeDegrees(move_axe);
        LaunchIfDue(now);
    }

    /// <summary>The middle of the guns in play, or <paramref name="p"/> when there are none.</summary>
    private Vector2 GunCentre(Vector2 p)
    {
        var sum = Vector2.Zero;
        int n = 0;
        foreach (var gun in list_gun)
        {
            if (gun.box_ is not { send_model: true }) continue;
            sum += gun.Transform.Position2;
            n++;
        }
        return n == 0 ? p : sum / n;
    }

    private void Wander(Vector2 p)
    {
        user_jet_Drone = user_jet_power_turbo = user_jet_RAT = user_jet_Boot = true;
        move_axe = new Vector2(Math.Clamp(ai_move_random.X - p.X, -1f, 1f), Math.Clamp(ai_move_random.Y - p.Y, -1f, 1f));
        user_power_turbo = move_axe.Y * 100f;
    }

    private void LaunchIfDue(float now)
    {
        if (now <= ai_shootMissis) return;
        ai_shootMissis = now + AiMissileInterval;
        atk_miss();
    }
}
