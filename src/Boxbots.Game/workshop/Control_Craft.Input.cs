using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.Rendering;

namespace Boxbots.Game.Workshop;

// Workshop input: mouse and keyboard on desktops, touch gestures and on-screen buttons on phones.
public sealed partial class Control_Craft
{
    /// <summary>Seconds within which a second primary press counts as a double click or double tap.</summary>
    public const float DoubleClickSeconds = 0.25f;

    /// <summary>Turning speed of the held part, degrees per second.</summary>
    public const float TurnSpeed = 180f;

    /// <summary>The on-screen controls of the workshop, switched off on desktops.</summary>
    public static readonly IReadOnlyList<string> OnScreenControls = new[] { "Craft", "Del", "E", "Q", "T", "C" };

    /// <summary>End of the double-click window, game seconds.</summary>
    public float time_double_click;

    /// <summary>Last positions of the first and second finger, screen pixels; null when not tracked.</summary>
    [NonSerialized] public Vector2?[] oldTouchPositions = new Vector2?[2];

    /// <summary>First finger minus second finger at the last two-finger step, pixels.</summary>
    public Vector2 oldTouchVector;

    /// <summary>Length of <see cref="oldTouchVector"/>.</summary>
    public float oldTouchDistance;

    /// <summary>Where the last one-finger gesture began, pixels.</summary>
    public Vector2 begin_posi = new(-100f, -100f);

    /// <summary>The hand's movement at the last one-finger step, world units.</summary>
    public Vector3 posi;

    /// <summary>Switches off the on-screen buttons and the camera joystick.</summary>
    public void offjoy()
    {
        foreach (var name in OnScreenControls) Runtime!.Input.SetControlActive(name, false);
    }

    protected override void Update()
    {
        if (PointItemCraft == null) return;
        TurnAndMirror();
        HandleInput();
        RefreshDetail();
    }

    private void HandleInput()
    {
        var input = Runtime!.Input;
        var hand = Hand;
        if (lockFollow != null) lockFollow.Position2 = hand.Transform.Position2;
        if (userMobile) _mobile();

        bool overWidget = Runtime.Ui.IsPointerOverWidget();
        bool primary = input.GetButtonDown("Fire1") && !overWidget;
        bool secondary = input.GetButtonDown("Fire2") && !overWidget;
        if (primary)
        {
            if (Time.Time < time_double_click) hand.Transform.Position2 = PointerWorld();
            time_double_click = Time.Time + DoubleClickSeconds;
        }
        if (!userMobile) hand.Transform.Position2 = PointerWorld();

        bool placeRequest = userMobile ? Pressed("Craft") : primary;
        if (placeRequest)
        {
            var result = PlaceHeld();
            if (result is PlaceResult.Placed or PlaceResult.OverBudget or PlaceResult.NoUnits) return;
        }
        if (HandHolds)
        {
            if (!userMobile && secondary) { DropHeld(); return; }
            if (userMobile && Pressed("Del")) { DropHeld(); return; }
        }
        else if (primary && PickUpUnderPointer())
        {
            return;
        }
        if (!userMobile && secondary && RemoveUnderHand()) return;
        if (input.GetKeyDown(Key.Escape) || (userMobile && Pressed("Del"))) DropHeld();
    }

    private void TurnAndMirror()
    {
        var hand = Hand;
        if (hand.Part == null || hand.IsCore) return;
        var input = Runtime!.Input;
        var t = hand.Transform;
        if (hand.bool_rotate)
        {
            float step = TurnSpeed * Time.DeltaTime;
            if (input.GetKey(Key.E) || Held("E")) t.LocalAngle -= step;
            if (input.GetKey(Key.Q) || Held("Q")) t.LocalAngle += step;
        }
        if (hand.bool_flip && (input.GetKeyDown(Key.T) || Pressed("T")))
        {
            // A half turn about the part's own vertical axis: mirrored, and its turn in the plane reverses.
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, MathF.Cos(e.Y * MathF.PI / 180f) < 0 ? 0f : 180f, -e.Z);
        }
    }

    /// <summary>One frame of touch gestures: a finger drags the hand, two fingers pan the camera rig.</summary>
    public void _mobile()
    {
        var input = Runtime!.Input;
        var camera = mainCamera ?? Runtime.Rendering.MainCamera;
        float screenHeight = Runtime.Rendering.ScreenSize.Y;
        float k = camera != null && screenHeight > 0 ? 2f * camera.OrthographicSize / screenHeight : 0f;
        int touches = input.TouchCount;
        if (touches == 0)
        {
            oldTouchPositions[0] = null;
            oldTouchPositions[1] = null;
        }
        else if (touches == 1)
        {
            var p = input.GetTouch(0).Position;
            if (oldTouchPositions[0] == null || oldTouchPositions[1] != null)
            {
                oldTouchPositions[0] = p;
                oldTouchPositions[1] = null;
                begin_posi = p;
            }
            else
            {
                var d = ToWorld((p - oldTouchPositions[0]!.Value) * k);
                posi = new Vector3(d, 0f);
                Hand.Transform.Position2 += d;
                oldTouchPositions[0] = p;
            }
        }
        else if (touches == 2)
        {
            var a = input.GetTouch(0).Position;
            var b = input.GetTouch(1).Position;
            if (oldTouchPositions[1] != null && oldTouchPositions[0] != null && cam != null)
                cam.Position2 += ToWorld((oldTouchPositions[0]!.Value - a) * k);
            oldTouchPositions[0] = a;
            oldTouchPositions[1] = b;
            oldTouchVector = a - b;
            oldTouchDistance = oldTouchVector.Length();
        }
    }

    // Screen pixels run down the screen; the controller's axes (those of the world here) run up.
    private Vector2 ToWorld(Vector2 screenDelta) =>
        Transform.TransformDirection(new Vector2(screenDelta.X, -screenDelta.Y));

    protected override void LateUpdate()
    {
        if (PointItemCraft != null && !HandHolds)
            PlacedUnder(PointerWorld())?.drstory_acive(Color.Yellow);
        if (Slider_UI_Scal != null && panel_main != null)
        {
            float v = Slider_UI_Scal.Value;
            panel_main.Transform.LocalScale = new Vector3(v, v, 1f);
        }
    }

    private bool Pressed(string control) => Runtime!.Input.Button(control) is { PressedThisFrame: true };

    private bool Held(string control) => Runtime!.Input.Button(control) is { IsHeld: true };
}
