using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

/// <summary>
/// A robot in battle: one network object with one rigid body that all its parts join, its pilot state, team,
/// name and score, and the lists of its parts, guns and launchers. Templates "Player", "AI" and "Boss".
/// </summary>
public partial class Player_ : Behaviour
{
    /// <summary>Seconds after a hit during which leaving skips the end-of-match script.</summary>
    public float Time_out_game;

    /// <summary>Target finder of the computer pilot and of missile launchers.</summary>
    public ProximitySensor2D? sensor;

    /// <summary>Warning marker shown while a missile homes on this robot.</summary>
    public GameObject? signal_missi;

    /// <summary>The registered colliders of all parts, in attach order.</summary>
    public List<Collider2D> liser_Collider2D = new();

    /// <summary>The robot's parts, in attach order.</summary>
    public List<box_> list_Boxs = new();

    public List<Box_Gun> list_gun = new();

    /// <summary>The core component of the robot's core part.</summary>
    public Box_Player? box_player;

    public string player_name = "";

    /// <summary>"red", "blue" or the empty text (no team).</summary>
    public string player_team = "";

    public SafeInt player_score = new();

    /// <summary>Blades are on.</summary>
    public bool melee_atk;

    /// <summary>Guns are firing.</summary>
    public bool gun_atk;

    /// <summary>Aim, degrees counter-clockwise from the world's right.</summary>
    public float gun_angle;

    /// <summary>Steering input, each axis −1 to 1.</summary>
    public Vector2 move_axe;

    /// <summary>Direction of the steering input, whole degrees.</summary>
    public float move_angle;

    public bool user_jet_Drone;
    public bool user_jet_power_turbo;

    /// <summary>Turbo power, percent (0 to 100; the computer pilot may go below 0).</summary>
    public float user_power_turbo;

    public bool user_jet_RAT;
    public bool user_jet_Boot;

    public Rigidbody2D? rb2D;

    /// <summary>The icon of the core part, shown in kill messages.</summary>
    public Sprite? spr_hero;

    /// <summary>The name label's holder, kept upright.</summary>
    public GameObject? canvac;

    public Text? txt_name;

    /// <summary>Keyboard-and-mouse controls instead of touch controls.</summary>
    public bool user_pc;

    /// <summary>Set by the first link check; the pilot does nothing before it.</summary>
    public bool delay_con;

    /// <summary>Earliest game time of the next missile launch, seconds.</summary>
    public float time_missi;

    /// <summary>A computer robot (set by the template).</summary>
    public bool ai;

    /// <summary>The boss (set by the template).</summary>
    public bool boss;

    /// <summary>The computer pilot's wander point.</summary>
    public Vector3 ai_move_random;

    /// <summary>Extra reload of every gun, seconds.</summary>
    public float gun_delay;

    /// <summary>Damage factor of every gun; 1 until first computed.</summary>
    public float gun_dmg_down = 1f;

    public Camera? cam;

    /// <summary>The robot is within 50 units of the main camera.</summary>
    public bool bool_Distance;

    /// <summary>The computer pilot's current target.</summary>
    public GameObject? obj_lock;

    /// <summary>The computer pilot's next missile time, game seconds.</summary>
    public float ai_shootMissis;

    public List<Box_Missile> list_misssi = new();

    /// <summary>Guns fire while the game time is below it, seconds.</summary>
    public float on_Gun;

    /// <summary>Next firing tick of the guns, game seconds.</summary>
    public float time_gum;

    /// <summary>Label colours by team.</summary>
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f), Blue = new(0.25f, 0.45f, 1f);

    /// <summary>The robot has been removed (or its removal started); later removals do nothing.</summary>
    public bool Removed { get; private set; }

    /// <summary>Gun shots this robot's pilot called for on this client, two every 0.15 s while firing (every client runs the firing of every robot); a gun still reloading lets its call pass.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>True when this client owns the robot.</summary>
    public bool IsMine => (view ??= RobotNet.View(GameObject)) is { IsMine: true };

    // The robot's network identity, looked up once: ownership is asked several times a frame.
    private NetView? view;

    // The aim's direction for the guns, and the aim (its bits) it was worked out for.
    private int aimBits;
    private bool aimKnown;
    private Vector2 aimDirection;

    protected override void Awake()
    {
        liser_Collider2D.Clear();
        if (ai) SetLayer(GameObject, "AI");
        InvokeRepeating(nameof(check_ai_die), 1f, 5f);
    }

    protected override void Start()
    {
        if (IsMine && !ai && UI_Player.In is { } controls) user_pc = controls.con_pc;
        cam = Runtime!.Rendering.MainCamera;
        sensor ??= GetComponent<ProximitySensor2D>();
        rb2D ??= GetComponent<Rigidbody2D>();
        InvokeRepeating(nameof(scan_box), 2.5f, 2f);
        InvokeRepeating(nameof(random_move), 5f, 5f);
        InvokeRepeating(nameof(check_reswapbot), 10f, 5f);

        if (IsMine)
        {
            if (ai)
            {
                if (boss) SpawnBotBox_Boss();
                else SpawnBotBox();
            }
            else
            {
                if (UI_Player.In is { } hud) hud.player_ = this;
                player_name = RobotNet.NickName(GameObject);
                SpawnPlayerBox();
                if (FollowTarget.In is { } follow) follow.target = GameObject;
            }
        }
        else if (!ai)
        {
            if (sensor != null) sensor.Enabled = false;
            SetLayer(GameObject, "Box2");
        }

        if (CreationData.TryGet(GameObject, 2, "team", out string team)) player_team = team;
        if (ai)
        {
            if (CreationData.TryGet(GameObject, 0, "name", out string name)) player_name = name;
            InvokeRepeating(nameof(ai_control), 5f, 1f);
        }
        else if (!IsMine) player_name = RobotNet.NickName(GameObject);
        if (txt_name != null)
        {
            txt_name.Value = player_name + "(" + player_team + ")";
            if (player_team == "red") txt_name.Color = Red;
            else if (player_team == "blue") txt_name.Color = Blue;
        }
        InvokeRepeating(nameof(DisPlayerGun), 1f, 1f);
        Invoke(nameof(setGunDmg), 3f);
    }

    protected override void OnDestroy()
    {
        Removed = true;
        if (UI_Player.In is { } hud && hud.player_ == this) hud.player_ = null;
    }

    /// <summary>Recomputes <see cref="bool_Distance"/>: the robot is less than 50 units from the main camera.</summary>
    public void DisPlayerGun()
    {
        if (!cam.Exists()) cam = Runtime!.Rendering.MainCamera;
        bool_Distance = cam != null && Vector2.Distance(cam.Transform.Position2, Transform.Position2) < UI_Player.EffectDistance;
    }

    /// <summary>
    /// The robot-wide gun factors from the number n of guns bound now: (n + 1) / 100 whole seconds added to every
    /// reload, and a damage factor of (98 − 2n) / 100, at least 0.2.
    /// </summary>
    public void setGunDmg()
    {
        int n = list_gun.Count;
        gun_delay = (n + 1) / 100;
        gun_dmg_down = MathF.Max(0.2f, (98 - 2 * n) / 100f);
    }

    /// <summary>The unit direction of <see cref="gun_angle"/>, worked out once for all the robot's guns while the aim holds.</summary>
    public Vector2 GunDirection()
    {
        int bits = BitConverter.SingleToInt32Bits(gun_angle);
        if (bits != aimBits || !aimKnown)
        {
            aimBits = bits;
            aimKnown = true;
            aimDirection = Aim.Direction(gun_angle);
        }
        return aimDirection;
    }

    /// <summary>Puts <paramref name="obj"/> in the named physics layer.</summary>
    internal static void SetLayer(GameObject obj, string layer)
    {
        int n = obj.Runtime!.Physics.NameToLayer(layer);
        if (n >= 0) obj.Layer = n;
    }

    /// <summary>True when the two robots fight each other: different robots and not on one team.</summary>
    public bool IsEnemyOf(Player_ other) =>
        other != this && (string.IsNullOrEmpty(player_team) || player_team != other.player_team);
}
