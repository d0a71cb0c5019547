using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

/// <summary>A missile launcher: holds one missile that reloads over time and launches it at a target the robot's sensor finds.</summary>
public class Box_Missile : Behaviour, IGetDetail, INetStreamed
{
    /// <summary>Network template of every missile.</summary>
    public const string MissileTemplate = "amm_missi";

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

    /// <summary>Loaded and ready: decided by the owner, streamed to the others.</summary>
    public bool stand_by_misssi;

    /// <summary>Network id of the last locked target, −1 for none.</summary>
    public int viewID_lock = -1;

    /// <summary>The robot, once bound.</summary>
    [NonSerialized] public Player_? player_;

    // The creation data of each launch, filled anew every time: the service copies it, so one list serves them all.
    private readonly NetData[] creation = new NetData[4];

    public string GetDetail() => "ATK:" + NumberText.General(atk) + " Reload:" + NumberText.General(reload);

    /// <summary>The missile id this launcher fires, or the empty text.</summary>
    public string MissileId => perfab_amm != null ? perfab_amm.Name : "";

    protected override void Start()
    {
        if (RobotNet.ViewId(GameObject) < 0) return;
        if (RobotNet.IsMine(GameObject))
        {
            stand_by_misssi = false;
            time = Time.Time + RobotNet.Range(Runtime!, 10, 20);
        }
        Invoke(nameof(ini), 1f);
    }

    /// <summary>Binds the launcher to the robot above it; retried every second.</summary>
    public void ini()
    {
        player_ = GameObject.GetComponentInParent<Player_>();
        if (player_ == null)
        {
            Invoke(nameof(ini), 1f);
            return;
        }
        player_.list_misssi.Add(this);
    }

    protected override void Update()
    {
        if (player_ == null || box_?.model == null || !box_.model.ActiveSelf) return;
        if (RobotNet.IsMine(GameObject)) stand_by_misssi = Time.Time > time;
        if (make_amm != null && make_amm.ActiveSelf != stand_by_misssi) make_amm.SetActive(stand_by_misssi);
    }

    /// <summary>The readiness stream: the owner writes <see cref="stand_by_misssi"/>, the others take it.</summary>
    public void OnNetStream(NetStream stream)
    {
        if (stream.IsWriting) stream.Write(stand_by_misssi);
        else stream.Read(ref stand_by_misssi);
    }

    /// <summary>Tries to launch; true when a missile left.</summary>
    public bool atk_misssi()
    {
        var robot = player_;
        if (robot == null || box_?.model == null || !box_.model.ActiveSelf || !RobotNet.IsMine(GameObject)
            || Time.Time <= time || !stand_by_misssi) return false;
        robot.sensor?.Refresh();
        time = Time.Time + reload;
        var target = robot.FindTarget(addTeammatesToIgnore: false);
        viewID_lock = target != null ? RobotNet.ViewId(target) : -1;
        s_missi(viewID_lock);
        return true;
    }

    /// <summary>Creates the missile over the network, aimed at the object with that network id (−1: none).</summary>
    public void s_missi(int argViewID)
    {
        var robot = player_;
        if (robot == null || !RobotNet.IsMine(GameObject)) return;
        var target = argViewID >= 0 ? RobotNet.Find(Runtime!, argViewID) : null;
        var from = make_amm != null ? make_amm.Transform : Transform;
        var dir = Transform.Right;
        float angle = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        creation[0] = RobotNet.ViewId(robot.GameObject);
        creation[1] = (float)atk;
        creation[2] = MissileId;
        creation[3] = target != null ? argViewID : -1;
        var obj = RobotNet.Create(Runtime!, MissileTemplate, new Vector3(from.Position2, 0f), angle, creation, roomObject: false);
        var missile = obj?.GetComponent<Misssi_>();
        if (missile == null) return;
        missile.amm_atk = atk;
        missile.lock_box = target;
        missile.player_ref = robot;
        missile.amm_name = MissileId;
    }
}
