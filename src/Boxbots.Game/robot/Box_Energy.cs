using Boxbots.Engine;
using Boxbots.Engine.Security;

namespace Boxbots.Game.Robot;

/// <summary>An energy cell. Its values are catalogue data: no rule limits thrust or motors by energy.</summary>
public class Box_Energy : Behaviour
{
    /// <summary>The cell's own part.</summary>
    public box_? box_;

    /// <summary>Power recharge, per second.</summary>
    public GuardedFloat RePower;

    /// <summary>Stored power.</summary>
    public GuardedFloat StorPower;

    public float getRePower() => RePower;

    public float getStorPower() => StorPower;
}
