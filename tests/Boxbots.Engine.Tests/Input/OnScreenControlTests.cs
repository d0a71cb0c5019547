/*
 * Feeds touches and mouse clicks into a runtime and checks what on-screen sticks and buttons
 * report frame by frame. Stick builds the joystick scene, and Finger sends one touch event and
 * then steps, so the asserts read the frame that handled it. Screen y grows downward while the
 * stick's axes count up as positive, so a touch with a smaller y gives a positive vertical. Each
 * test builds its own runtime, so no held state carries over.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.Tests.UI;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.Input;

public class OnScreenControlTests
{
    /// <summary>A 200 x 200 stick whose centre is at (200, 500) on a 1280 x 720 screen.</summary>
    private static OnScreenJoystick Stick(Runtime runtime, string name = "move")
    {
        var canvas = Canvas(runtime);
        var rt = At(runtime, name, canvas, 100, 400, 200, 200);
        rt.With<Image>();
        var stick = rt.With<OnScreenJoystick>();
        var handle = Rect(runtime, "handle", rt, Vector2.Zero, new Vector2(40, 40));
        // Keeps the handle out of raycasts, so that a touch at the centre lands on the stick's own
        // image.
        handle.With<Image>().RaycastTarget = false;
        stick.Handle = handle;
        runtime.Step();
        return stick;
    }

    private static void Finger(Runtime runtime, Vector2 at, TouchPhase phase)
    {
        runtime.Input.FeedTouch(1, at, phase);
        runtime.Step();
    }

    [Fact]
    public void A_finger_on_the_stick_gives_axes_up_positive_and_the_distance_from_the_centre()
    {
        var runtime = NewRuntime();
        var stick = Stick(runtime);
        Assert.Same(stick, runtime.Input.Joystick("move"));

        // 50 right of and 50 above the centre, over a reach of 100: axes (0.5, 0.5), distance
        // sqrt(0.25 + 0.25) = 0.7071.
        Finger(runtime, new Vector2(250, 450), TouchPhase.Began);
        Assert.Equal(new Vector2(0.5f, 0.5f), stick.Axis);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Distance, 4);
        Assert.True(stick.IsHeld && stick.PressedThisFrame);
        Assert.True(runtime.Ui.IsPointerOverWidget(1));

        // 300 to the right, outside the stick's rectangle: the held finger still drives it, with
        // the axis cut to length 1 and the handle stopped 100 from the centre.
        Finger(runtime, new Vector2(500, 500), TouchPhase.Moved);
        Assert.False(stick.PressedThisFrame);
        Assert.Equal(new Vector2(1, 0), stick.Axis);
        Assert.Equal(new Vector2(100, 0), stick.Handle!.AnchoredPosition);

        Finger(runtime, new Vector2(500, 500), TouchPhase.Ended);
        Assert.True(stick.ReleasedThisFrame);
        Assert.Equal(Vector2.Zero, stick.Axis);
        Assert.False(stick.IsHeld);
    }

    [Theory]
    [InlineData(20, 0.2f)]
    [InlineData(31, 0.31f)]
    public void A_small_push_gives_a_small_distance(float pixels, float distance)
    {
        var runtime = NewRuntime();
        var stick = Stick(runtime);
        Finger(runtime, new Vector2(200, 500), TouchPhase.Began);
        Finger(runtime, new Vector2(200, 500 - pixels), TouchPhase.Moved);
        Assert.Equal(distance, stick.Distance, 4);
        Assert.Equal(distance, stick.Vertical, 4);
    }

    [Fact]
    public void A_switched_off_stick_is_still_found_lets_go_and_reads_zero()
    {
        var runtime = NewRuntime();
        var stick = Stick(runtime);
        Finger(runtime, new Vector2(250, 500), TouchPhase.Began);
        Assert.True(stick.IsHeld);
        // The finger is never lifted, so only the switching off can make the stick let go.
        Assert.True(runtime.Input.SetControlActive("move", false));
        runtime.Step();
        Assert.Same(stick, runtime.Input.Joystick("move"));
        Assert.False(stick.IsOn || stick.IsHeld);
        Assert.Equal(0, stick.Distance);
        Assert.False(runtime.Ui.IsPointerOverWidget(1));
        Assert.False(runtime.Input.SetControlActive("nothing", false));
    }

    [Fact]
    public void A_control_never_switched_on_is_found_by_its_control_name()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "btn_misssi_object", canvas, 0, 0, 50, 50);
        // Switched off before the button is added, so the lookup cannot rely on the button ever
        // having been active.
        rt.GameObject.SetActive(false);
        var button = rt.With<OnScreenButton>();
        button.ControlName = "misssi";
        Assert.Same(button, runtime.Input.Button("misssi"));
        Assert.Null(runtime.Input.Button("btn_misssi_object"));
        Assert.Null(runtime.Input.Joystick("misssi"));
    }

    [Fact]
    public void An_on_screen_button_is_pressed_in_the_frame_it_is_clicked_and_held_until_let_go()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "melee", canvas, 0, 0, 50, 50);
        rt.With<Image>();
        var button = rt.With<OnScreenButton>();
        runtime.Step();
        // No step stands between this and the asserts, so the press must show as soon as MouseDown
        // returns.
        runtime.MouseDown(new Vector2(25, 25));
        Assert.True(button.PressedThisFrame && button.IsHeld);
        runtime.Step();
        Assert.False(button.PressedThisFrame);
        Assert.True(button.IsHeld);
        runtime.MouseUp(new Vector2(25, 25));
        Assert.True(button.ReleasedThisFrame);
        Assert.False(button.IsHeld);
    }
}
