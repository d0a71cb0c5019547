using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>
/// What the five kinds of jet share: their thrust, their part and robot, and the gate of every physics step
/// (part in play, robot near the camera or a computer robot, the kind's switch and extra condition). Forces
/// are applied only where the jet is owned; every client turns the jets and runs their flames.
/// </summary>
public abstract class JetComponent : Behaviour, IGetDetail
{
    /// <summary>Thrust in force units; for the auto-righting jet, the turning rate per second.</summary>
    public GuardedFloat jet_power;

    /// <summary>The jet's own part.</summary>
    public box_? box_;

    /// <summary>The flame effect on the part, if any.</summary>
    public Eff_Jet_Work? eff_jet;

    /// <summary>The robot, once bound.</summary>
    [NonSerialized] public Player_? player_;

    public string GetDetail() => "Power:" + NumberText.General(jet_power);

    protected override void Start()
    {
        eff_jet ??= GameObject.GetComponentInChildren<Eff_Jet_Work>(includeInactive: true);
        if (RobotNet.View(GameObject) == null) return;
        ini();
    }

    /// <summary>Binds the jet to its robot through its part; retried every second.</summary>
    public void ini()
    {
        player_ = box_?.player_;
        if (player_ == null) Invoke(nameof(ini), 1f);
    }

    protected override void FixedUpdate()
    {
        var robot = player_;
        if (robot == null || box_?.model == null || !box_.model.ActiveSelf) return;
        bool active = (robot.bool_Distance || robot.ai) && Switched(robot) && Extra(robot);
        if (active && box_.IsMine) Push(robot);
        eff_jet?.work(active);
    }

    /// <summary>The robot flag that switches this kind of jet on.</summary>
    protected abstract bool Switched(Player_ robot);

    /// <summary>The kind's own condition beyond its switch.</summary>
    protected virtual bool Extra(Player_ robot) => true;

    /// <summary>The owner's push: by default the jet's right direction times its power, at the jet.</summary>
    protected virtual void Push(Player_ robot) => Force(robot, Transform.Right * jet_power);

    /// <summary>A continuous force at the jet's world position, so an off-centre jet also turns the robot.</summary>
    protected void Force(Player_ robot, Vector2 force) => robot.rb2D?.AddForceAtPosition(force, Transform.Position2);
}
