using System.Numerics;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

// The pilot state stream: written by the robot's owner, read in the same order by every other client.
public partial class Player_ : INetStreamed
{
    public void OnNetStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(melee_atk);
            stream.Write(gun_atk);
            stream.Write(move_angle);
            stream.Write(gun_angle);
            stream.Write(move_axe);
            stream.Write(user_jet_power_turbo);
            stream.Write(user_jet_RAT);
            stream.Write(user_jet_Drone);
            stream.Write(user_jet_Boot);
            return;
        }
        // Read whole or not at all: an update of the wrong shape leaves the last good state in place.
        bool melee = false, guns = false, turbo = false, rat = false, drone = false, boot = false;
        float moveAngle = 0f, gunAngle = 0f;
        var axe = Vector2.Zero;
        if (!(stream.Read(ref melee) && stream.Read(ref guns) && stream.Read(ref moveAngle) && stream.Read(ref gunAngle)
            && stream.Read(ref axe) && stream.Read(ref turbo) && stream.Read(ref rat) && stream.Read(ref drone) && stream.Read(ref boot))) return;
        if (!float.IsFinite(moveAngle) || !float.IsFinite(gunAngle) || !float.IsFinite(axe.X) || !float.IsFinite(axe.Y)) return;
        melee_atk = melee;
        gun_atk = guns;
        move_angle = moveAngle;
        gun_angle = gunAngle;
        move_axe = Vector2.Clamp(axe, -Vector2.One, Vector2.One);
        user_jet_power_turbo = turbo;
        user_jet_RAT = rat;
        user_jet_Drone = drone;
        user_jet_Boot = boot;
    }
}
