/*
 * Checks how raw input events turn into the state a frame sees. The Feed methods only gather
 * events; the next Tick turns them into keys, buttons, axes, pointer and touches, so each test
 * feeds first, ticks, and then reads. One-frame values such as GetKeyDown, the wheel and typed
 * text are gone after a further Tick, while held keys and the pointer position stay until another
 * event changes them.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.Tests.UI;

namespace Boxbots.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_key_is_pressed_for_one_frame_held_while_down_and_released_for_one_frame()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        input.FeedKey(Key.Space, true);
        runtime.Tick(0.1f);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && !input.GetKeyUp(Key.Space));
        Assert.True(input.GetButtonDown("Jump"));
        runtime.Tick(0.1f);
        Assert.True(!input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        input.FeedKey(Key.Space, false);
        runtime.Tick(0.1f);
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
        runtime.Tick(0.1f);
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_tap_between_two_frames_still_counts_as_pressed_and_held_for_one_frame()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        // Both events arrive before the Tick. Looking only at the final key state would miss the
        // tap, so down, held and up are all true for that one frame.
        input.FeedKey(Key.E, true);
        input.FeedKey(Key.E, false);
        runtime.Tick(0.1f);
        Assert.True(input.GetKeyDown(Key.E) && input.GetKey(Key.E) && input.GetKeyUp(Key.E));
        runtime.Tick(0.1f);
        Assert.False(input.GetKey(Key.E) || input.GetKeyDown(Key.E));
    }

    [Fact]
    public void Horizontal_rises_at_sensitivity_falls_at_gravity_and_snaps_to_zero_on_reversal()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        var seen = new List<float>();
        // Runs one 0.1 s frame and notes the axis, rounded so that float error does not disturb
        // the comparison.
        void Frame() { runtime.Tick(0.1f); seen.Add(MathF.Round(input.GetAxis("Horizontal"), 3)); }

        input.FeedKey(Key.D, true);
        for (int i = 0; i < 4; i++) Frame();
        input.FeedKey(Key.D, false);
        Frame();
        input.FeedKey(Key.Left, true);
        Frame();
        Frame();
        // The axis moves 3 units a second, so 0.3 a frame: up to 0.9, capped at 1, then down to
        // 0.7 once D is released. Left then drops the remaining 0.7 to zero before adding its own
        // -0.3; without that snap the value would be 0.4.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 0.7f, -0.3f, -0.6f }, seen);
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        input.FeedKey(Key.Right, true);
        runtime.Tick(0.1f);
        // Left is still held, so the two directions cancel out.
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.S, -1f)]
    [InlineData(Key.Down, -1f)]
    public void Vertical_follows_w_s_and_the_arrows(Key key, float direction)
    {
        var runtime = new Runtime();
        runtime.Input.FeedKey(key, true);
        // One long frame is enough to bring the axis to its full value.
        runtime.Tick(1f);
        Assert.Equal(direction, runtime.Input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData("Fire1", Key.LeftControl, MouseButton.Left)]
    [InlineData("Fire2", Key.LeftAlt, MouseButton.Right)]
    public void Fire_buttons_answer_to_their_key_and_their_mouse_button(string name, Key key, MouseButton mouse)
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        input.FeedKey(key, true);
        runtime.Tick(0.02f);
        Assert.True(input.GetButton(name) && input.GetButtonDown(name));
        input.FeedKey(key, false);
        // Key up and mouse down fall into the same frame, and the named button stays held because
        // either source is enough.
        input.FeedMouseButton(mouse, true);
        runtime.Tick(0.02f);
        Assert.True(input.GetButton(name));
        // The enum's numeric value serves as the button index.
        Assert.True(input.GetMouseButtonDown((int)mouse));
    }

    [Fact]
    public void Unknown_axis_and_button_names_are_errors_that_name_them()
    {
        var input = new Runtime().Input;
        Assert.Contains("Sideways", Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways")).Message);
        Assert.Contains("Fire9", Assert.Throws<ArgumentException>(() => input.GetButton("Fire9")).Message);
    }

    [Fact]
    public void The_pointer_wheel_and_typed_text_belong_to_one_frame()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        input.FeedMousePosition(new Vector2(10, 20));
        input.FeedMouseScroll(new Vector2(0, 1));
        input.FeedMouseScroll(new Vector2(0, 2));
        // Control characters are left out of the typed text: the backspace and the newline vanish
        // and "ab" remains.
        input.FeedText("a\bb\n");
        runtime.Tick(0.02f);
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        // Wheel movements within a frame add up, 1 + 2 = 3.
        Assert.Equal(new Vector2(0, 3), input.MouseScrollDelta);
        Assert.Equal("ab", input.InputString);
        input.FeedMousePosition(new Vector2(15, 20));
        runtime.Tick(0.02f);
        // Movement is measured from the previous frame's position: 15 - 10 = 5.
        Assert.Equal(new Vector2(5, 0), input.MouseDelta);
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);
    }

    [Fact]
    public void A_finger_goes_through_began_moved_stationary_ended_and_is_then_gone()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        var phases = new List<string>();
        void Frame()
        {
            runtime.Tick(0.02f);
            phases.Add(input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).Phase} {input.GetTouch(0).DeltaPosition.X}");
        }

        input.FeedTouch(7, new Vector2(0, 0), TouchPhase.Began);
        Frame();
        input.FeedTouch(7, new Vector2(4, 0), TouchPhase.Moved);
        Frame();
        // No event is fed for this frame, so the finger that is still down turns Stationary with
        // no movement.
        Frame();
        input.FeedTouch(7, new Vector2(4, 0), TouchPhase.Ended);
        // The lifted finger is still listed for this frame as Ended, and only the next frame
        // reports no touches.
        Frame();
        Frame();
        Assert.Equal(new[] { "Began 0", "Moved 4", "Stationary 0", "Ended 0", "none" }, phases);
    }

    [Fact]
    public void Two_fingers_are_listed_in_the_order_they_came_down()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        input.FeedTouch(5, new Vector2(1, 1), TouchPhase.Began);
        input.FeedTouch(2, new Vector2(2, 2), TouchPhase.Began);
        runtime.Tick(0.02f);
        // Finger 5 came down first and stays first although its id is larger; the mouse position
        // follows that finger.
        Assert.Equal(new[] { 5, 2 }, input.Touches.Select(t => t.FingerId));
        Assert.Equal(new Vector2(1, 1), input.MousePosition);
    }

    [Fact]
    public void Releasing_everything_on_focus_loss_ends_held_keys_and_axes()
    {
        var runtime = new Runtime();
        var input = runtime.Input;
        input.FeedKey(Key.A, true);
        runtime.Tick(0.1f);
        // Works like a release of the held key: the next frame reports A as up, and the axis is
        // back at zero.
        input.ReleaseAll();
        runtime.Tick(0.1f);
        Assert.False(input.GetKey(Key.A));
        Assert.True(input.GetKeyUp(Key.A));
        Assert.Equal(0, input.GetAxis("Horizontal"));
    }
}
