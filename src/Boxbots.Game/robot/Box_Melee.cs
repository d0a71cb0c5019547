using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Data;
using Boxbots.Game.Match;

namespace Boxbots.Game.Robot;

/// <summary>A melee blade: damages the parts it touches while the robot's blades are on, at most four times a second.</summary>
public class Box_Melee : Behaviour, IGetDetail, ITriggerHandler2D, ICollisionHandler2D
{
    /// <summary>Seconds between two hits of one blade.</summary>
    public const float HitInterval = 0.25f;

    /// <summary>The nearest part at or above the blade.</summary>
    public box_? box_;

    /// <summary>Where the hit effect is placed.</summary>
    public Transform? make_eff;

    /// <summary>The blade's running effect.</summary>
    public Eff_Melee_Work? eff_melee_work;

    /// <summary>Blade strength; one hit does a quarter of it.</summary>
    public float atk;

    /// <summary>Hit effect template.</summary>
    public GameObject? Eff_Melee;

    /// <summary>Authored; blades push nothing.</summary>
    public bool push;

    public float push_power;

    /// <summary>Game time of the earliest next hit, seconds.</summary>
    public float time;

    /// <summary>The robot, once bound.</summary>
    [NonSerialized] public Player_? player_;

    /// <summary>Damage of one blade hit.</summary>
    public float getAtk() => atk * 0.25f;

    public string GetDetail() => "ATK:" + NumberText.General(atk);

    protected override void Start()
    {
        box_ ??= GameObject.GetComponentInParent<box_>();
        eff_melee_work ??= GameObject.GetComponentInChildren<Eff_Melee_Work>(includeInactive: true);
        if (box_ == null || RobotNet.ViewId(box_.GameObject) < 0) return;
        Invoke(nameof(ini), 1f);
    }

    /// <summary>Binds the blade to its robot through its part; retried every second.</summary>
    public void ini()
    {
        player_ = box_?.player_;
        if (player_ == null)
        {
            Invoke(nameof(ini), 1f);
            return;
        }
        Player_.SetLayer(GameObject, "Melee");
    }

    protected override void Update()
    {
        if (player_ == null || box_?.model == null || !box_.model.ActiveSelf) return;
        eff_melee_work?.work(player_.melee_atk);
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (player_ == null || box_?.model == null || !box_.model.ActiveSelf) return;
        var part = Struck(other);
        if (part == null) return;
        bool enemy = part.Atk_DMG_Melee(this);
        if (enemy) HitEffect();
        time = Time.Time + HitInterval;
    }

    public void OnCollisionStay2D(Collision2D collision)
    {
        if (player_ == null || box_ == null || !box_.send_model) return;
        var part = Struck(collision.Collider);
        if (part == null) return;
        part.Atk_DMG_Melee(this);
        time = Time.Time + HitInterval;
        HitEffect();
    }

    private box_? Struck(Collider2D other)
    {
        if (!player_!.melee_atk || Time.Time <= time) return null;
        if (!other.GameObject.CompareTag("Box") && !other.GameObject.CompareTag("Box2")) return null;
        return other.GameObject.GetComponent<box_>();
    }

    private void HitEffect()
    {
        if (!player_!.bool_Distance || Eff_Melee == null || make_eff == null || Pool_.In is not { } pool) return;
        pool.Cre_Pool(Eff_Melee, 0.2f).Transform.Position = make_eff.Position;
    }
}
