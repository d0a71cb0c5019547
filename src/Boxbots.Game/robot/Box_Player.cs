using Boxbots.Engine;
using Boxbots.Engine.Security;

namespace Boxbots.Game.Robot;

/// <summary>
/// The core component, carried by core parts. Bound to its robot, it tells a computer robot's respawn check which
/// part is the core. Its power values are catalogue data only.
/// </summary>
public class Box_Player : Behaviour, IGetDetail
{
    /// <summary>The core's own part.</summary>
    public box_? box_;

    /// <summary>Power recharge, per second.</summary>
    public GuardedFloat RePower;

    /// <summary>Stored power.</summary>
    public GuardedFloat StorPower;

    /// <summary>The robot once bound; its <see cref="Player_.box_player"/> is this core then.</summary>
    [NonSerialized] public Player_? player_;

    protected override void Start()
    {
        if (RobotNet.View(GameObject) == null) return;
        Invoke(nameof(ini), 1f);
    }

    /// <summary>Binds to the part's robot, retrying every second until the robot is there.</summary>
    public void ini()
    {
        player_ = box_?.player_;
        if (player_ == null)
        {
            Invoke(nameof(ini), 1f);
            return;
        }
        player_.box_player = this;
    }

    public float getRePower() => RePower;

    public float getStorPower() => StorPower;

    /// <summary>The core shows its health only.</summary>
    public string GetDetail() => "";
}
