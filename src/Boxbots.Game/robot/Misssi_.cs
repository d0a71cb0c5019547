using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Data;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

/// <summary>
/// A missile. Templates in the folder "amm" carry its look, speed and blast; its name is the missile id. The
/// network object "amm_missi" flies at constant speed, homes on its target in bursts, and explodes on an enemy
/// part, the ground, two enemy bullet hits or after 15 s; every client then blasts its own parts.
/// </summary>
public class Misssi_ : Behaviour, ITriggerHandler2D, INetReused
{
    /// <summary>Seconds a missile flies before it explodes on its own.</summary>
    public const float Lifetime = 15f;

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
    public float time_ = Lifetime;

    /// <summary>The explosion has been requested.</summary>
    public bool isdestroy;

    /// <summary>Missile id.</summary>
    public string amm_name = "";

    /// <summary>Current homing direction, degrees counter-clockwise.</summary>
    public float gun_angle;

    /// <summary>Layers the blast reaches, one bit per layer.</summary>
    public int layer;

    /// <summary>The missile's body.</summary>
    [NonSerialized] public Rigidbody2D? rigidbody2D;

    /// <summary>The shooting robot.</summary>
    [NonSerialized] public Player_? player_ref;

    /// <summary>
    /// The colliders a blast reaches: one list for every missile of the runtime, since each blasts once and a new
    /// list would grow anew for each (a blast in a robot reaches dozens).
    /// </summary>
    private sealed class BlastReach : List<Collider2D>
    {
        public bool InUse;
    }

    private bool IsMine => RobotNet.IsMine(GameObject);

    // A missile that arrives together with its robot finds the robot's launchers not yet bound (they bind a second
    // after their parts arrive): it waits for them, harmless meanwhile, with the damage it was sent kept here.
    private const int LauncherWaits = 6;
    private const float LauncherWaitSeconds = 0.5f;
    private int launcherWaits;
    private float sentDamage;

    protected override void Start()
    {
        if (RobotNet.ViewId(GameObject) < 0) return;
        time_ = Lifetime;
        hp = 2f;
        rigidbody2D = GetComponent<Rigidbody2D>();
        if (time_step2 > 0f) Invoke(nameof(user_bool_rotate), time_step1);
        check_player_ref();
    }

    /// <summary>
    /// A finished missile made again for a new launch: it takes back every value and the look of the template, and
    /// forgets its shooter, target and flight; Start then reads the new creation data as on a new missile.
    /// </summary>
    void INetReused.OnNetReused(GameObject template)
    {
        if (template.GetComponent<Misssi_>() is not { } t) return;
        TakeLook(t);
        hp = t.hp;
        amm_atk = t.amm_atk;
        lock_box = t.lock_box;
        time_step1 = t.time_step1;
        time_step2 = t.time_step2;
        bool_rotate = t.bool_rotate;
        time_ = t.time_;
        isdestroy = t.isdestroy;
        amm_name = t.amm_name;
        gun_angle = t.gun_angle;
        player_ref = null;
        launcherWaits = 0;
        // The body comes back with the speed it had; a new missile starts still until its first flight step.
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
    }

    /// <summary>
    /// Takes the shooter, damage, target and missile id from the creation data, retrying every 0.5 s until the
    /// shooter is known. The data comes from another client: the damage is held to the best launcher the shooter
    /// carries, and an id none of its launchers fires leaves the missile harmless.
    /// </summary>
    public void check_player_ref()
    {
        var runtime = Runtime!;
        if (CreationData.TryGet(GameObject, 0, "shooter id", out int shooterId)
            && RobotNet.Find(runtime, shooterId)?.GetComponent<Player_>() is { } shooter)
        {
            player_ref = shooter;
            if (CreationData.TryGet(GameObject, 1, "damage", out float damage)) amm_atk = damage;
        }
        if (CreationData.TryGet(GameObject, 3, "target id", out int targetId) && targetId >= 0
            && RobotNet.Find(runtime, targetId) is { } target) lock_box = target;
        if (CreationData.TryGet(GameObject, 2, "missile id", out string id))
        {
            amm_name = id;
            if (ScrGameData.In?.getMissi(id) is { } template) TakeLook(template);
        }
        if (player_ref == null)
        {
            Invoke(nameof(check_player_ref), 0.5f);
            return;
        }
        HoldToLaunchers(player_ref);
    }

    private void HoldToLaunchers(Player_ shooter)
    {
        float best = 0f;
        bool fires = false, bound = false;
        foreach (var launcher in shooter.list_misssi)
        {
            if (!launcher.Exists()) continue;
            bound = true;
            best = MathF.Max(best, launcher.atk);
            fires |= launcher.MissileId == amm_name;
        }
        if (!fires && launcherWaits < LauncherWaits && (!bound || HasUnboundLauncher(shooter)))
        {
            launcherWaits++;
            sentDamage = amm_atk;
            amm_atk = 0f;
            Invoke(nameof(RecheckLaunchers), LauncherWaitSeconds);
            return;
        }
        if (!fires)
        {
            Runtime!.Log.Error($"{GameObject.Name}: {shooter.player_name} has no launcher of missile '{amm_name}'; the missile does no damage");
            amm_atk = 0f;
        }
        else if (amm_atk > best || !float.IsFinite(amm_atk))
        {
            Runtime!.Log.Error($"{GameObject.Name}: damage {amm_atk} is above {shooter.player_name}'s best launcher ({best}); held to it");
            amm_atk = float.IsNaN(amm_atk) ? 0f : best;
        }
    }

    private void RecheckLaunchers()
    {
        amm_atk = sentDamage;
        if (player_ref.Exists()) HoldToLaunchers(player_ref!);
        else amm_atk = 0f;
    }

    /// <summary>True when a launcher part of the robot has not bound to it yet.</summary>
    private static bool HasUnboundLauncher(Player_ shooter)
    {
        foreach (var part in shooter.GameObject.GetComponentsInChildren<Box_Missile>())
            if (part.player_ == null) return true;
        return false;
    }

    private void TakeLook(Misssi_ template)
    {
        if (template.GetComponent<SpriteRenderer>() is { } picture && GetComponent<SpriteRenderer>() is { } own)
        {
            own.Sprite = picture.Sprite;
            own.DrawSize = picture.DrawSize;
        }
        Eff_Bome = template.Eff_Bome;
        radius_boom = template.radius_boom;
        speed = template.speed;
        lv = template.lv;
        layer = template.layer;
        right = template.right;
    }

    /// <summary>Flips homing on or off, then again after <see cref="time_step2"/>.</summary>
    public void user_bool_rotate()
    {
        bool_rotate = !bool_rotate;
        Invoke(nameof(user_bool_rotate), time_step2);
    }

    protected override void Update()
    {
        if (rigidbody2D == null || !IsMine) return;
        rigidbody2D.Velocity = Transform.Right * speed;
        if (!lock_box.Exists()) return;
        if (lock_box!.GetComponent<box_>()?.player_ is { } targeted) targeted.signal_misssi();
        if (!bool_rotate) return;
        gun_angle = getAngle(lock_box.Transform);
        Transform.Angle = Aim.LerpAngle(Transform.Angle, gun_angle, MathF.Min(1f, Time.DeltaTime * 5f));
    }

    /// <summary>The direction to the target in degrees (away from it when <see cref="right"/> is not 1).</summary>
    public float getAngle(Transform taget)
    {
        var d = right == 1f ? taget.Position2 - Transform.Position2 : Transform.Position2 - taget.Position2;
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    protected override void LateUpdate()
    {
        if (!IsMine || RobotNet.ViewId(GameObject) < 0) return;
        time_ -= Time.DeltaTime;
        if ((time_ < 0f || hp <= 0f) && !isdestroy)
        {
            isdestroy = true;
            RobotNet.Rpc(this, nameof(DesBoom));
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsMine) return;
        var obj = other.GameObject;
        if (obj.CompareTag("Amm"))
        {
            if (obj.GetComponent<Amm_>() is not { } bullet || bullet.player_ref == player_ref) return;
            hp -= 1f;
            // From the pool, as a part's impact is: a copy made and removed at every hit would make a fight allocate.
            if (bullet.Eff_Boom != null && UI_Player.In is { } hud && hud.DisPlayerWork(Transform) && Pool_.In is { } pool)
                pool.Cre_Pool(bullet.Eff_Boom, 3f).Transform.Position = new Vector3(Transform.Position2, 0f);
        }
        else if (obj.CompareTag("Box"))
        {
            if (obj.GetComponent<box_>() is { player_: { } robot } part && part.send_model && player_ref != null && player_ref.IsEnemyOf(robot))
                hp = 0f;
        }
        else if (obj.CompareTag("Floor") || obj.CompareTag("Wall")) hp = 0f;
    }

    /// <summary>Handler of "DesBoom": every client blasts its own parts; the owner then removes the missile.</summary>
    public void DesBoom()
    {
        Boom();
        if (IsMine) RobotNet.Destroy(GameObject);
    }

    /// <summary>
    /// The blast: every part in range owned here loses the damage times a falloff by distance (full at the
    /// centre, nothing at the edge, a tenth reported beyond it).
    /// </summary>
    public void Boom()
    {
        var hud = UI_Player.In;
        bool near = hud != null && hud.DisPlayerWork(Transform);
        if (near && lv > 3) CameraShakeBoom.Shake(0.5f, 0.3f);
        var centre = Transform.Position2;
        var found = Runtime!.Singletons.Of<BlastReach>();
        // A blast set off by another one's damage gets a list of its own.
        if (found.InUse) found = new BlastReach();
        found.InUse = true;
        try
        {
            Runtime.Physics.OverlapCircle(centre, radius_boom, found, layer);
            BlastAll(found, centre, near);
        }
        finally
        {
            found.InUse = false;
            found.Clear();
        }
    }

    private void BlastAll(List<Collider2D> found, Vector2 centre, bool near)
    {
        foreach (var c in found)
        {
            if (!c.Exists() || c.GameObject.GetComponent<box_>() is not { } part) continue;
            if (part.IsMine) Blast(part, Vector2.Distance(c.ClosestPoint(centre), centre));
            // The pool switches the blast off after its 3 s and hands it to the next blast, so a fight does not
            // make and remove a whole effect tree for every part a blast reaches.
            if (near && Eff_Bome != null && Pool_.In is { } pool)
                pool.Cre_Pool(Eff_Bome, 3f).Transform.Position = new Vector3(centre, 0f);
        }
    }

    private void Blast(box_ part, float d)
    {
        float factor = d > radius_boom ? 0.1f : 1f - d / radius_boom;
        part.box_hp = part.box_hp - factor * amm_atk;
        var robot = part.player_;
        if (part.box_hp >= 0f || !part.send_model || robot == null) return;
        if (part.boxtype == box_type.player)
        {
            // A shooter that has left, the victim itself or a teammate gets no kill.
            if (player_ref.Exists() && player_ref!.IsEnemyOf(robot))
                RobotNet.Rpc(player_ref, nameof(Player_.kill_player), RobotNet.ViewId(robot.GameObject));
            robot.die();
        }
        part.send_model = false;
    }
}
