using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>A gun: turns toward the robot's aim and fires bullets from its muzzles in turn.</summary>
public class Box_Gun : Behaviour, IGetDetail
{
    /// <summary>Lifetime of a bullet that hits nothing, seconds.</summary>
    public const float BulletLife = 5f;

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

    /// <summary>Firing animation, optional: when there is one, its event frame fires the gun, at the muzzle in turn.</summary>
    public SpriteAnimator? anim;

    /// <summary>The robot, once bound.</summary>
    [NonSerialized] public Player_? player_;

    public string GetDetail() => "ATK:" + NumberText.General(atk) + " Reload:" + NumberText.General(reload);

    protected override void Start()
    {
        if (anim != null) anim.FrameReached += shoot;
        if (RobotNet.View(GameObject) == null) return;
        // Equal guns drift apart, so a row of them does not fire as one.
        reload = reload + RobotNet.Range(Runtime!, 0f, 0.1f);
        Invoke(nameof(ini), 1f);
    }

    /// <summary>Binds the gun to its robot through its part; retried every second until the robot is known.</summary>
    public void ini()
    {
        player_ = box_?.player_;
        if (player_ == null)
        {
            Invoke(nameof(ini), 1f);
            return;
        }
        player_.list_gun.Add(this);
    }

    protected override void Update()
    {
        if (player_ == null || box_ == null || !box_.send_model) return;
        // The barrel turns, not the part: the robot's shape stays as built.
        Aim.Toward(Transform, player_.GunDirection(), MathF.Min(1f, Time.DeltaTime * 7f));
    }

    /// <summary>Fires if the part is in play, the robot's guns are on and the reload has passed.</summary>
    public void btnShoot()
    {
        if (box_ == null || !box_.send_model || player_ == null || !player_.gun_atk || Time.Time <= time) return;
        time = Time.Time + reload + player_.gun_delay;
        if (anim == null) shoot();
        else if (!anim.IsPlaying) anim.Play();
    }

    /// <summary>Releases one bullet from the next muzzle.</summary>
    public void shoot()
    {
        if (make_amm.Count == 0) return;
        if (loop_amm >= make_amm.Count) loop_amm = 0;
        var muzzle = make_amm[loop_amm];
        if (muzzle.Exists() && perfab_amm != null && player_ != null && Pool_.In is { } pool)
        {
            var bullet = pool.Cre_Pool(perfab_amm, BulletLife);
            float spread = RobotNet.Range(Runtime!, -5, 5);
            float angle = Aim.Facing(Transform) + spread;
            bullet.Transform.Position = new Vector3(muzzle.Position2, 0f);
            if (anim != null) anim.Transform.Position = new Vector3(muzzle.Position2, anim.Transform.Position.Z);
            bullet.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            if (bullet.GetComponent<Amm_>() is { } amm)
            {
                amm.player_ref = player_;
                amm.atk = atk * player_.gun_dmg_down;
                amm.Fly();
            }
        }
        loop_amm++;
        if (loop_amm >= make_amm.Count) loop_amm = 0;
    }
}
