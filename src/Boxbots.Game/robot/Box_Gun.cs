using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>A gun: turns toward the robot's aim and fires bullets from its muzzles in turn.</summary>
public class Box_Gun : Behaviour, IGetDetail
{
    /// <summary>Muzzles, used in turn.</summary>
    public List<Transform> make_amm = new();

    /// <summary>Bullet damage before the robot's gun factor.</summary>
    public GuardedFloat atk;

    /// <summary>Seconds between two shots.</summary>
    public GuardedFloat reload;

    /// <summary>Game time of the earliest next shot, seconds.</summary>
    public float time;

    /// <summary>The bullet template.</summary>
    public GameObject? perfab_amm;

    /// <summary>The gun's own part.</summary>
    public box_? box_;

    /// <summary>Index of the next muzzle.</summary>
    public int loop_amm;

    public string GetDetail() => "ATK:" + NumberText.General(atk) + " Reload:" + NumberText.General(reload);
}
