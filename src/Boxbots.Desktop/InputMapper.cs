using Boxbots.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineKey = Boxbots.Engine.Input.Key;
using NVector2 = System.Numerics.Vector2;
using XnaTouchState = Microsoft.Xna.Framework.Input.Touch.TouchLocationState;

namespace Boxbots.Desktop;

/// <summary>
/// Feeds keyboard, mouse, wheel, touch, typed text and the first game pad from the window into the runtime's
/// input, once before each frame. Keys and buttons come from SDL's events where it can be reached (nothing shorter than a frame is
/// lost), else from polling the device state.
/// </summary>
internal sealed class InputMapper : IDisposable
{
    private static readonly (Keys Device, EngineKey Engine)[] KeyMap = BuildKeyMap();
    private readonly InputState input;
    private readonly SdlInputEvents? events = SdlInputEvents.TryCreate();
    private KeyboardState lastKeys;
    private MouseState lastMouse;
    private bool wasActive = true;
    private bool first = true;
    private NVector2? moved;
    private NVector2 polled;
    private NVector2 position;

    public InputMapper(InputState input, GameWindow window)
    {
        this.input = input;
        window.TextInput += (_, e) => input.FeedText(e.Character);
    }

    /// <summary>Takes in the devices' changes since the last call. Losing focus releases everything held.</summary>
    public void Feed(bool windowActive)
    {
        // The device states keep being read while unfocused (they then show nothing held), so focus is only
        // a release point: a window manager that never reports focus still gets input.
        if (wasActive && !windowActive) input.ReleaseAll();
        wasActive = windowActive;
        while (events != null && events.TryTake(out var e))
        {
            if (e.Moved) moved = new NVector2(e.X, e.Y);
            else if (e.Key != EngineKey.None) input.FeedKey(e.Key, e.Down);
            else input.FeedMouseButton(e.Button, e.Down);
        }
        if (events == null) PollKeys();

        var mouse = Mouse.GetState();
        // The polled position can stay put while a button is held (dragging a stick or a slider) while SDL's
        // moves go on: a poll that changed is taken, else the last move SDL reported, else the position stays.
        var now = new NVector2(mouse.X, mouse.Y);
        if (first || now != polled) position = now;
        else if (moved is { } m) position = m;
        polled = now;
        moved = null;
        input.FeedMousePosition(position);
        // After the events the poll only confirms the buttons' state (a repeated state is ignored).
        FeedButton(MouseButton.Left, mouse.LeftButton, lastMouse.LeftButton);
        FeedButton(MouseButton.Right, mouse.RightButton, lastMouse.RightButton);
        FeedButton(MouseButton.Middle, mouse.MiddleButton, lastMouse.MiddleButton);
        if (!first)
        {
            // One wheel notch is 120 on the device.
            int dy = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
            int dx = mouse.HorizontalScrollWheelValue - lastMouse.HorizontalScrollWheelValue;
            if (dx != 0 || dy != 0) input.FeedMouseScroll(new NVector2(dx / 120f, dy / 120f));
        }
        lastMouse = mouse;
        first = false;

        foreach (var t in TouchPanel.GetState())
        {
            var phase = t.State switch
            {
                XnaTouchState.Pressed => TouchPhase.Began,
                XnaTouchState.Released => TouchPhase.Ended,
                XnaTouchState.Invalid => TouchPhase.Canceled,
                _ => TouchPhase.Moved,
            };
            input.FeedTouch(t.Id, new NVector2(t.Position.X, t.Position.Y), phase);
        }
        FeedPad();
    }

    private static readonly (Buttons Device, PadButton Engine)[] PadMap =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.LeftStick, PadButton.LeftStick), (Buttons.RightStick, PadButton.RightStick),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    ];

    /// <summary>The first pad, read afresh every frame, so one plugged in or pulled out mid-game is seen at once.</summary>
    private void FeedPad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        var sticks = pad.ThumbSticks;
        input.FeedPad(pad.IsConnected, new NVector2(sticks.Left.X, sticks.Left.Y), new NVector2(sticks.Right.X, sticks.Right.Y),
            pad.Triggers.Left, pad.Triggers.Right);
        if (!pad.IsConnected) return;
        foreach (var (device, engine) in PadMap) input.FeedPadButton(engine, pad.IsButtonDown(device));
    }

    public void Dispose() => events?.Dispose();

    private void PollKeys()
    {
        var keys = Keyboard.GetState();
        foreach (var (device, engine) in KeyMap)
        {
            bool down = keys.IsKeyDown(device);
            if (first || down != lastKeys.IsKeyDown(device)) input.FeedKey(engine, down);
        }
        lastKeys = keys;
    }

    private void FeedButton(MouseButton button, ButtonState now, ButtonState before)
    {
        if (first || now != before) input.FeedMouseButton(button, now == ButtonState.Pressed);
    }

    private static (Keys, EngineKey)[] BuildKeyMap()
    {
        var map = new List<(Keys, EngineKey)>();
        for (int i = 0; i < 26; i++) map.Add((Keys.A + i, EngineKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, EngineKey.D0 + i));
            map.Add((Keys.NumPad0 + i, EngineKey.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Keys.F1 + i, EngineKey.F1 + i));
        map.AddRange(new (Keys, EngineKey)[]
        {
            (Keys.Add, EngineKey.KeypadPlus), (Keys.Subtract, EngineKey.KeypadMinus), (Keys.Multiply, EngineKey.KeypadMultiply),
            (Keys.Divide, EngineKey.KeypadDivide), (Keys.Decimal, EngineKey.KeypadPeriod),
            (Keys.Space, EngineKey.Space), (Keys.Enter, EngineKey.Enter), (Keys.Escape, EngineKey.Escape), (Keys.Tab, EngineKey.Tab),
            (Keys.Back, EngineKey.Backspace), (Keys.Delete, EngineKey.Delete), (Keys.Insert, EngineKey.Insert),
            (Keys.Home, EngineKey.Home), (Keys.End, EngineKey.End), (Keys.PageUp, EngineKey.PageUp), (Keys.PageDown, EngineKey.PageDown),
            (Keys.Left, EngineKey.Left), (Keys.Right, EngineKey.Right), (Keys.Up, EngineKey.Up), (Keys.Down, EngineKey.Down),
            (Keys.LeftShift, EngineKey.LeftShift), (Keys.RightShift, EngineKey.RightShift),
            (Keys.LeftControl, EngineKey.LeftControl), (Keys.RightControl, EngineKey.RightControl),
            (Keys.LeftAlt, EngineKey.LeftAlt), (Keys.RightAlt, EngineKey.RightAlt),
            (Keys.LeftWindows, EngineKey.LeftSuper), (Keys.RightWindows, EngineKey.RightSuper),
            (Keys.OemMinus, EngineKey.Minus), (Keys.OemPlus, EngineKey.Equals), (Keys.OemComma, EngineKey.Comma),
            (Keys.OemPeriod, EngineKey.Period), (Keys.OemQuestion, EngineKey.Slash), (Keys.OemPipe, EngineKey.Backslash),
            (Keys.OemBackslash, EngineKey.Backslash), (Keys.OemSemicolon, EngineKey.Semicolon), (Keys.OemQuotes, EngineKey.Quote),
            (Keys.OemOpenBrackets, EngineKey.LeftBracket), (Keys.OemCloseBrackets, EngineKey.RightBracket),
            (Keys.OemTilde, EngineKey.Backquote), (Keys.CapsLock, EngineKey.CapsLock),
        });
        return map.ToArray();
    }
}
