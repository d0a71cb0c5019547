using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>What the five kinds of jet share: their thrust and their part.</summary>
public abstract class JetComponent : Behaviour, IGetDetail
{
    /// <summary>Thrust in force units; for the auto-righting jet, the turning rate per second.</summary>
    public GuardedFloat jet_power;

    /// <summary>The jet's own part.</summary>
    public box_? box_;

    public string GetDetail() => "Power:" + NumberText.General(jet_power);
}
