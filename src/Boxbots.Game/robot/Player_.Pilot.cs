using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Game.Match;

namespace Boxbots.Game.Robot;

// The pilot: the firing tick on every client, the human controls on the owner, speed cap and arena bounds.
public partial class Player_
{
    /// <summary>Arena bounds of a robot's position, world units.</summary>
    public const float MinX = -175f, MaxX = 175f, MinY = -14f, MaxY = 36.7f;

    /// <summary>Speed above which each velocity component is clamped, world units per second.</summary>
    public const float SpeedCap = 10f;

    /// <summary>Turbo power change per second of E or Q held, percent.</summary>
    private const float TurboRate = 50f;

    /// <summary>Stick travel below which a game pad's stick counts as centred.</summary>
    public const float PadDeadZone = 0.25f;

    /// <summary>The last aim came from the pad's right stick (the mouse takes over once it moves).</summary>
    private bool padAim;

    /// <summary>Scene a pilot's Escape leaves to: the workshop.</summary>
    public const string LeaveScene = "Craft";

    protected override void Update()
    {
        var now = Time.Time;
        if (gun_atk && now > time_gum)
        {
            time_gum = now + 0.15f;
            if (list_gun.Count > 0)
            {
                ShotsFired += 2;
                list_gun[RobotNet.Range(Runtime!, 0, list_gun.Count)].btnShoot();
                list_gun[RobotNet.Range(Runtime!, 0, list_gun.Count)].btnShoot();
            }
        }
        if (!IsMine || !delay_con) return;
        gun_atk = now < on_Gun;
        if (ai)
        {
            melee_atk = true;
            if (obj_lock.Exists() && Vector2.Distance(obj_lock!.Transform.Position2, Transform.Position2) < 10f) on_Gun = now + 1f;
        }
        // Keys typed into the chat are the chat's: the robot stands and Escape stays in the battle.
        else if (Chat_Game.Typing(Runtime!)) move_axe = Vector2.Zero;
        else if (user_pc) control_PC();
        else control_Mobile();
        if (!ai && !Chat_Game.Typing(Runtime!) && Runtime!.Input.GetKeyDown(Key.Escape)) RobotNet.LeaveRoom(Runtime, LeaveScene);
    }

    /// <summary>Keyboard, mouse and game pad.</summary>
    public void control_PC()
    {
        var input = Runtime!.Input;
        var hud = UI_Player.In;
        float now = Time.Time;
        bool overUi = Runtime.Ui.IsPointerOverWidget();
        move_axe = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        if (input.GetButton("Fire1") && !overUi) on_Gun = now + 1f;
        if (input.GetButtonDown("Fire2") && !overUi) atk_miss();
        move_angle = WholeDegrees(move_axe);
        if (input.MouseDelta != Vector2.Zero || !input.PadConnected) padAim = false;
        if (cam.Exists() && !padAim)
        {
            var pointer = cam!.ScreenToWorldPoint(input.MousePosition);
            var d = pointer - Transform.Position2;
            gun_angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }
        if (input.GetKeyDown(Key.Space)) melee_atk = !melee_atk;
        if (hud != null)
        {
            if (input.GetKeyDown(Key.R)) Flip(hud.UI_Joy_JetAutoRTA);
            if (input.GetKeyDown(Key.T)) Flip(hud.UI_Joy_JetDrone);
            if (input.GetKeyDown(Key.F)) Flip(hud.UI_Joy_JetBoot);
            if (hud.UI_Joy_JetPower is { } slider)
            {
                if (input.GetKey(Key.E)) slider.Value = user_power_turbo + TurboRate * Time.DeltaTime;
                if (input.GetKey(Key.Q)) slider.Value = user_power_turbo - TurboRate * Time.DeltaTime;
            }
        }
        if (input.PadConnected) GamePad(input, hud, now);
        ReadJetSwitches(hud);
    }

    /// <summary>
    /// The game pad: the left stick drives and steers, the right stick aims, the right trigger fires the guns and
    /// the left one a missile; A switches the blades, X, Y and B the auto-righting, drone and boost jets, and the
    /// shoulders raise (right) and lower (left) the turbo.
    /// </summary>
    private void GamePad(InputState input, UI_Player? hud, float now)
    {
        var left = input.PadLeftStick;
        if (move_axe == Vector2.Zero && left.Length() > PadDeadZone)
        {
            move_axe = left;
            move_angle = WholeDegrees(move_axe);
        }
        var right = input.PadRightStick;
        if (right.Length() > PadDeadZone)
        {
            padAim = true;
            gun_angle = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        }
        if (input.GetPadButton(PadButton.RightTrigger)) on_Gun = now + 1f;
        if (input.GetPadButtonDown(PadButton.LeftTrigger)) atk_miss();
        if (input.GetPadButtonDown(PadButton.A)) melee_atk = !melee_atk;
        if (hud == null) return;
        if (input.GetPadButtonDown(PadButton.X)) Flip(hud.UI_Joy_JetAutoRTA);
        if (input.GetPadButtonDown(PadButton.Y)) Flip(hud.UI_Joy_JetDrone);
        if (input.GetPadButtonDown(PadButton.B)) Flip(hud.UI_Joy_JetBoot);
        if (hud.UI_Joy_JetPower is { } slider)
        {
            if (input.GetPadButton(PadButton.RightShoulder)) slider.Value = user_power_turbo + TurboRate * Time.DeltaTime;
            if (input.GetPadButton(PadButton.LeftShoulder)) slider.Value = user_power_turbo - TurboRate * Time.DeltaTime;
        }
    }

    /// <summary>The on-screen joysticks and buttons.</summary>
    public void control_Mobile()
    {
        var input = Runtime!.Input;
        var move = input.Joystick("move");
        move_axe = move != null && move.Distance > 0.3f ? move.Axis : Vector2.Zero;
        var aim = input.Joystick("atk");
        if (aim != null && aim.Distance > 0.3f)
        {
            on_Gun = Time.Time + 1f;
            gun_angle = WholeDegrees(aim.Axis);
        }
        if (input.Button("misssi") is { PressedThisFrame: true }) atk_miss();
        if (input.Button("melee") is { PressedThisFrame: true }) melee_atk = !melee_atk;
        move_angle = WholeDegrees(move_axe);
        ReadJetSwitches(UI_Player.In);
    }

    private void ReadJetSwitches(UI_Player? hud)
    {
        if (hud == null) return;
        if (hud.UI_Joy_JetBoot != null) user_jet_Boot = hud.UI_Joy_JetBoot.IsOn;
        if (hud.UI_Joy_JetDrone != null) user_jet_Drone = hud.UI_Joy_JetDrone.IsOn;
        if (hud.UI_Joy_JetAutoRTA != null) user_jet_RAT = hud.UI_Joy_JetAutoRTA.IsOn;
        if (hud.UI_Joy_JetPower != null) user_power_turbo = hud.UI_Joy_JetPower.Value;
        user_jet_power_turbo = user_power_turbo > 0f;
    }

    private static void Flip(Engine.UI.Toggle? toggle)
    {
        if (toggle != null) toggle.IsOn = !toggle.IsOn;
    }

    /// <summary>The direction of <paramref name="v"/> in degrees, cut toward zero to a whole number; 0 for none.</summary>
    public static float WholeDegrees(Vector2 v) => MathF.Truncate(MathF.Atan2(v.Y, v.X) * (180f / MathF.PI));

    protected override void FixedUpdate()
    {
        if (rb2D == null || !IsMine) return;
        var v = rb2D.Velocity;
        if (v.Length() > SpeedCap) rb2D.Velocity = Vector2.Clamp(v, new Vector2(-SpeedCap), new Vector2(SpeedCap));
    }

    protected override void LateUpdate()
    {
        if (canvac != null && canvac.Transform.Angle != 0f) canvac.Transform.Angle = 0f;
        var p = Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), 0f);
        if (clamped != p) Transform.Position = clamped;
        if (!ai && Time_out_game > 0f && IsMine) Time_out_game -= Time.DeltaTime;
    }
}
