using System.Collections;
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

// A part in battle: its health and in-play flag, the routine that attaches it to its robot, and the hits it
// detects itself (bullets and blades).
public partial class box_ : ITriggerHandler2D, INetStreamed
{
    /// <summary>Current health; it may go below zero.</summary>
    [NonSerialized] public GuardedFloat box_hp;

    /// <summary>The robot the part belongs to; null until the attach routine finds it.</summary>
    [NonSerialized] public Player_? player_;

    /// <summary>Result of the last link check: the part is linked to the core.</summary>
    [NonSerialized] public bool connect_player;

    /// <summary>Objects of parts (and part children) that touch this part.</summary>
    [NonSerialized] public List<GameObject> list_gg = new();

    /// <summary>The part's visible model; its first child when not authored.</summary>
    public GameObject? model;

    /// <summary>The part is in play: visible, colliding, able to act.</summary>
    [NonSerialized] public bool send_model = true;

    /// <summary>1 for parts of computer robots and the boss, 0 for the player's.</summary>
    [NonSerialized] public int step_ai;

    /// <summary>A network part of a battle (not a workshop or catalogue copy).</summary>
    private bool battle;

    /// <summary>The in-play flag came from the owner at least once (other clients show nothing before).</summary>
    private bool streamed;

    private readonly List<Collider2D> colliders = new();

    /// <summary>True when this client owns the part.</summary>
    public bool IsMine => (view ??= RobotNet.View(GameObject)) is { IsMine: true };

    // The part's network identity, looked up once: every bullet that enters the part asks for the owner.
    private NetView? view;

    protected override void Awake()
    {
        send_model = true;
        if (model == null && Transform.ChildCount > 0) model = Transform.GetChild(0).GameObject;
    }

    protected override void Start()
    {
        if (RobotNet.ViewId(GameObject) < 0) return;
        battle = true;
        if (UI_Player.In != null && !IsMine)
        {
            model?.SetActive(false);
            Player_.SetLayer(GameObject, "Box2");
            colliders.Clear();
            GameObject.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var c in colliders) c.IsTrigger = true;
        }
        box_hp = box_hp_max;
        send_model = true;
        if (!CreationData.TryGet(GameObject, 0, "robot id", out int _)
            || !CreationData.TryGet(GameObject, 1, "local position", out Vector3 _)
            || !CreationData.TryGet(GameObject, 2, "local turn", out Quaternion _)
            || !CreationData.TryGet(GameObject, 3, "bot flag", out step_ai))
        {
            // A part that cannot say where it belongs never attaches: it takes and deals no damage.
            battle = false;
            return;
        }
        if (step_ai > 0) Player_.SetLayer(GameObject, "AI");
        StartCoroutine(check_box());
    }

    protected override void Update()
    {
        // Cheap tests first: the flag and the model almost always agree, and the owner lookup walks the object tree.
        if (!battle || model == null || send_model == model.ActiveSelf || (!streamed && !IsMine)) return;
        model.SetActive(send_model);
        if (!send_model && IsMine) BattleStats.For(Runtime!).PartsLost++;
        // The part's colliders as registered with its robot; the list is only filled here if that has not run yet.
        if (colliders.Count == 0) GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) c.Enabled = send_model;
    }

    /// <summary>The in-play stream: the owner writes <see cref="send_model"/>, the others take it.</summary>
    public void OnNetStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(send_model);
            return;
        }
        bool inPlay = send_model;
        if (stream.Read(ref inPlay)) ReadInPlay(inPlay);
    }

    /// <summary>
    /// Takes the owner's in-play flag on another client and shows or hides the model at once. A core in play here
    /// (as every copy starts) that the owner now streams out of play is its robot's death, which the master counts;
    /// a death right after the robot came in counts too, before any update had said it was in play.
    /// </summary>
    public void ReadInPlay(bool inPlay)
    {
        if (send_model && !inPlay && boxtype == box_type.player && player_ != null) player_.died_elsewhere();
        send_model = inPlay;
        streamed = true;
        model?.SetActive(inPlay);
    }

    /// <summary>Finds the robot, joins its body and registers the part's colliders and neighbours.</summary>
    public IEnumerator check_box()
    {
        CreationData.TryGet(GameObject, 0, "robot id", out int robotId);
        CreationData.TryGet(GameObject, 1, "local position", out Vector3 at);
        CreationData.TryGet(GameObject, 2, "local turn", out Quaternion rotation);
        var turn = NetTurn.ToEuler(rotation);
        Player_? robot;
        while (true)
        {
            yield return new WaitForSeconds(RobotNet.Range(Runtime!, 0.05f, 0.2f));
            robot = RobotNet.Find(Runtime!, robotId)?.GetComponent<Player_>();
            if (robot != null) break;
            yield return new WaitForSeconds(0.1f);
        }
        if (GetComponent<Rigidbody2D>() is { } ownBody) Runtime!.Destroy(ownBody);
        Transform.SetParent(robot.Transform, worldPositionStays: true);
        Transform.LocalPosition = at;
        Transform.LocalEulerAngles = turn;
        player_ = robot;
        robot.list_Boxs.Add(this);
        robot.sensor?.IgnoreList.Add(GameObject);
        if (boxtype == box_type.player) robot.spr_hero = box_icon;
        RegisterColliders(robot);
        yield return new WaitForSeconds(RobotNet.Range(Runtime!, 0.1f, 0.2f));
        ScanNeighbours(robot);
    }

    private void RegisterColliders(Player_ robot)
    {
        colliders.Clear();
        GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        if (robot.ai)
        {
            Player_.SetLayer(GameObject, "AI");
            int aiLayer = Runtime!.Physics.NameToLayer("AI");
            foreach (var c in colliders)
            {
                if (c.GameObject.Layer != aiLayer) continue;
                robot.liser_Collider2D.Add(c);
                c.IsTrigger = false;
            }
            if (robot.boss)
            {
                box_hp = box_hp * 10f;
                if (boxtype == box_type.gun) box_hp = box_hp * 20f * 20f;
                else if (boxtype == box_type.jet) box_hp = box_hp * 50f;
            }
            else box_hp = box_hp * 0.5f;
            return;
        }
        int boxLayer = Runtime!.Physics.NameToLayer("Box");
        foreach (var c in colliders)
            if (c.GameObject.Layer == boxLayer) robot.liser_Collider2D.Add(c);
    }

    private void ScanNeighbours(Player_ robot)
    {
        var own = GetComponent<Collider2D>();
        if (own == null) return;
        var bounds = own.Bounds;
        foreach (var c in robot.liser_Collider2D)
        {
            // Neighbours' edges meet exactly, and the robot's position and turn put rounding into both boxes: a
            // touch is within the contact margin, or a row of parts can lose its link to the core by chance.
            if (!c.Exists() || !bounds.Intersects(c.Bounds, PhysicsWorld.ContactMargin)) continue;
            list_gg.Add(c.GameObject);
            if (c.GameObject.GetComponent<box_>() is { } other) other.list_gg.Add(GameObject);
        }
    }

    /// <summary>Bullet and missile contacts: the part detects bullet hits itself.</summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!battle) return;
        DMG(other);
        if (player_ != null && !IsMine && other.GameObject.CompareTag("Floor") && player_.rb2D is { } body)
            body.Velocity = new Vector2(body.Velocity.X, 0f);
    }

    /// <summary>Bullet hit test and damage for a trigger that entered this part.</summary>
    public void DMG(Collider2D arg)
    {
        var robot = player_;
        if (robot == null || !send_model) return;
        if (arg.GameObject.CompareTag("Missi"))
        {
            robot.Time_out_game = 10f;
            return;
        }
        if (!arg.GameObject.CompareTag("Amm")) return;
        robot.Time_out_game = 10f;
        var bullet = arg.GameObject.GetComponent<Amm_>();
        // A bullet that enters two parts in one step is taken by the first; the second must not take it again.
        if (bullet == null || !bullet.GameObject.ActiveSelf) return;
        var shooter = bullet.player_ref;
        if (shooter == null || shooter == robot || (!string.IsNullOrEmpty(robot.player_team) && robot.player_team == shooter.player_team)) return;
        if (shooter.IsMine) shooter.player_score = shooter.player_score + new SafeInt(3);
        var hud = UI_Player.In;
        bool near = hud != null && hud.DisPlayerWork(Transform);
        if (RobotNet.Range(Runtime!, 0, 3) == 0 && hud != null && hud.On_Effect && near) Effect("effect/bin", 3f);
        if (IsMine) Damage(bullet.atk, shooter, shake: true, smoke: false);
        if (near && bullet.Eff_Boom != null) Effect(bullet.Eff_Boom, 3f);
        if (hud != null && hud.player_ == shooter) Backend_Control.In?.drop_nodCoin(10);
        bullet.GameObject.SetActive(false);
    }

    /// <summary>A blade hit on this part; true when the blade's robot is an enemy of this part's robot.</summary>
    public bool Atk_DMG_Melee(Box_Melee blade)
    {
        var robot = player_;
        var attacker = blade.player_;
        if (robot == null || attacker == null) return false;
        bool enemy = attacker.IsEnemyOf(robot);
        if (!IsMine || !attacker.melee_atk || !enemy) return enemy;
        Damage(blade.getAtk(), attacker, shake: true, smoke: true);
        if (RobotNet.Range(Runtime!, 0, 3) == 0 && UI_Player.In is { On_Effect: true }) Effect("effect/bin", 3f);
        return enemy;
    }

    /// <summary>
    /// The damage rule, run where the part is owned: health goes down by <paramref name="d"/>; once it is below
    /// zero the part leaves play, and a core's loss credits <paramref name="attacker"/> with the kill.
    /// </summary>
    public void Damage(float d, Player_? attacker, bool shake, bool smoke)
    {
        var robot = player_;
        box_hp = box_hp - d;
        if (shake && robot != null && !robot.ai) CameraShakeBoom.Shake(0.2f, 0.1f);
        if (!send_model || box_hp >= 0f) return;
        if (boxtype == box_type.player && robot != null)
        {
            if (attacker.Exists() && attacker != robot) RobotNet.Rpc(attacker!, nameof(Player_.kill_player), RobotNet.ViewId(robot.GameObject));
            robot.die();
        }
        send_model = false;
        if (smoke && UI_Player.In is { On_Effect: true }) Effect("effect/Eff_BoomSmok", 3f);
    }

    private void Effect(string path, float seconds)
    {
        var fx = Pool_.In?.Cre_Pool(path, seconds);
        if (fx != null) fx.Transform.Position = new Vector3(Transform.Position2, 0f);
    }

    private void Effect(GameObject template, float seconds)
    {
        var fx = Pool_.In?.Cre_Pool(template, seconds);
        if (fx != null) fx.Transform.Position = new Vector3(Transform.Position2, 0f);
    }

    /// <summary>The link walk: marks every in-play part reachable from this one through touching parts.</summary>
    public void re_box_connect()
    {
        foreach (var g in list_gg)
        {
            if (!g.Exists()) continue;
            var q = g.GetComponentInParent<box_>();
            if (q == null || g == GameObject || q.connect_player || q.model == null || !q.model.ActiveSelf) continue;
            q.connect_player = true;
            q.re_box_connect();
        }
    }
}
