using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>A missile launcher: holds one missile that reloads over time.</summary>
public class Box_Missile : Behaviour, IGetDetail
{
    /// <summary>The loaded missile shown on the launcher; its position is the launch point.</summary>
    public GameObject? make_amm;

    /// <summary>Damage of this launcher's missiles at the blast centre.</summary>
    public GuardedFloat atk;

    /// <summary>Seconds from one launch until the launcher is ready again.</summary>
    public GuardedFloat reload;

    /// <summary>Game time from which the launcher is ready, seconds.</summary>
    public float time;

    /// <summary>The launcher's own part.</summary>
    public box_? box_;

    /// <summary>The missile template; its name is the missile id.</summary>
    public Misssi_? perfab_amm;

    /// <summary>Loaded and ready.</summary>
    public bool stand_by_misssi;

    /// <summary>Network id of the last locked target, −1 for none.</summary>
    public int viewID_lock = -1;

    public string GetDetail() => "ATK:" + NumberText.General(atk) + " Reload:" + NumberText.General(reload);
}
