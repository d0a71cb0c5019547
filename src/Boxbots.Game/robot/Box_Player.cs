using Boxbots.Engine;
using Boxbots.Engine.Security;

namespace Boxbots.Game.Robot;

/// <summary>The core component, carried by core parts. Its power values are catalogue data only.</summary>
public class Box_Player : Behaviour, IGetDetail
{
    /// <summary>The core's own part.</summary>
    public box_? box_;

    /// <summary>Power recharge, per second.</summary>
    public GuardedFloat RePower;

    /// <summary>Stored power.</summary>
    public GuardedFloat StorPower;

    public float getRePower() => RePower;

    public float getStorPower() => StorPower;

    /// <summary>The core shows its health only.</summary>
    public string GetDetail() => "";
}
