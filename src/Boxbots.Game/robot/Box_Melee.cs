using Boxbots.Engine;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>A melee blade: damages the parts it touches while the robot's blades are on.</summary>
public class Box_Melee : Behaviour, IGetDetail
{
    /// <summary>The nearest part at or above the blade.</summary>
    public box_? box_;

    /// <summary>Where the hit effect is placed.</summary>
    public Transform? make_eff;

    /// <summary>Blade strength; one hit does a quarter of it.</summary>
    public float atk;

    /// <summary>Hit effect template.</summary>
    public GameObject? Eff_Melee;

    public bool push;

    public float push_power;

    /// <summary>Game time of the earliest next hit, seconds.</summary>
    public float time;

    /// <summary>Damage of one blade hit.</summary>
    public float getAtk() => atk * 0.25f;

    public string GetDetail() => "ATK:" + NumberText.General(atk);
}
