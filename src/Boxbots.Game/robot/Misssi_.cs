using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>
/// A missile. Templates in the folder "amm" carry its look, speed and blast; its name is the missile id.
/// </summary>
public class Misssi_ : Behaviour
{
    /// <summary>Hits left; the missile explodes at 0 or below.</summary>
    public float hp = 2f;

    /// <summary>Flight speed, world units per second.</summary>
    public float speed;

    /// <summary>Damage at the blast centre.</summary>
    public float amm_atk;

    /// <summary>Missile level; above 3 the blast shakes the camera.</summary>
    public int lv;

    /// <summary>Blast effect template.</summary>
    public GameObject? Eff_Bome;

    /// <summary>The target part's object, or none.</summary>
    public GameObject? lock_box;

    /// <summary>1: homing turns toward the target; any other value: away from it.</summary>
    public float right = 1f;

    /// <summary>Seconds until homing first flips.</summary>
    public float time_step1;

    /// <summary>Seconds between later flips of homing.</summary>
    public float time_step2;

    /// <summary>Homing is on now.</summary>
    public bool bool_rotate;

    /// <summary>Blast radius, world units.</summary>
    public float radius_boom;

    /// <summary>Lifetime left, seconds.</summary>
    public float time_ = 15f;

    /// <summary>The explosion has been requested.</summary>
    public bool isdestroy;

    /// <summary>Missile id.</summary>
    public string amm_name = "";

    /// <summary>Current homing direction, degrees counter-clockwise.</summary>
    public float gun_angle;

    /// <summary>Layers the blast reaches, one bit per layer.</summary>
    public int layer;
}
