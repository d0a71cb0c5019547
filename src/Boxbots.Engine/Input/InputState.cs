using System.Numerics;

namespace Boxbots.Engine.Input;

/// <summary>
/// Keys, pointer, touches, named axes and buttons, and on-screen controls, as of this frame. The host feeds
/// device changes between frames (see the Feed methods); each frame starts by taking them in, so a key
/// pressed and released between two frames still counts as held and pressed for one frame.
/// Screen positions are pixels, origin top left, y down.
/// </summary>
public sealed partial class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int MouseButtonCount = 3;

    private readonly Runtime runtime;
    private readonly bool[] keyLive = new bool[KeyCount];
    private readonly bool[] keyDownEvent = new bool[KeyCount];
    private readonly bool[] keyUpEvent = new bool[KeyCount];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] mouseLive = new bool[MouseButtonCount];
    private readonly bool[] mouseDownEvent = new bool[MouseButtonCount];
    private readonly bool[] mouseUpEvent = new bool[MouseButtonCount];
    private readonly bool[] mouseHeld = new bool[MouseButtonCount];
    private readonly bool[] mouseDown = new bool[MouseButtonCount];
    private readonly bool[] mouseUp = new bool[MouseButtonCount];
    private readonly Dictionary<string, InputAxis> axes = new();
    private readonly Dictionary<string, VirtualButton> buttons = new();
    private Vector2 mouseLivePosition;
    private Vector2 mouseScrollPending;
    private Vector2 lastMousePosition;
    private bool anyKeyDown;

    internal InputState(Runtime runtime)
    {
        this.runtime = runtime;
        DefineAxis(new InputAxis("Horizontal", new[] { Key.A, Key.Left }, new[] { Key.D, Key.Right }));
        DefineAxis(new InputAxis("Vertical", new[] { Key.S, Key.Down }, new[] { Key.W, Key.Up }));
        DefineButton(new VirtualButton("Fire1", new[] { Key.LeftControl }, new[] { MouseButton.Left }));
        DefineButton(new VirtualButton("Fire2", new[] { Key.LeftAlt }, new[] { MouseButton.Right }));
        DefineButton(new VirtualButton("Fire3", new[] { Key.LeftShift }, new[] { MouseButton.Middle }));
        DefineButton(new VirtualButton("Jump", new[] { Key.Space }, Array.Empty<MouseButton>()));
        DefineButton(new VirtualButton("Submit", new[] { Key.Enter, Key.KeypadEnter }, Array.Empty<MouseButton>()));
        DefineButton(new VirtualButton("Cancel", new[] { Key.Escape }, Array.Empty<MouseButton>()));
    }

    /// <summary>The pointer's position this frame, screen pixels (origin top left, y down).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, pixels (y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches; y positive away from the user (scroll up).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (control characters left out).</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Any key or mouse button held this frame.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>Any key or mouse button pressed this frame.</summary>
    public bool AnyKeyDown => anyKeyDown;

    /// <summary>True while the mouse state comes from the first finger (<see cref="SimulateMouseWithTouches"/>).</summary>
    public bool MouseFromTouch { get; private set; }

    /// <summary>Let the first finger act as the mouse (position and left button), so a tap is a primary press. On by default.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    public bool GetKey(Key key) => keyHeld[(int)key];

    public bool GetKeyDown(Key key) => keyDown[(int)key];

    public bool GetKeyUp(Key key) => keyUp[(int)key];

    public bool GetMouseButton(MouseButton button) => mouseHeld[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => mouseDown[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => mouseUp[(int)button];

    /// <inheritdoc cref="GetMouseButton(MouseButton)"/>
    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouseHeld[button];

    /// <inheritdoc cref="GetMouseButtonDown(MouseButton)"/>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mouseDown[button];

    /// <inheritdoc cref="GetMouseButtonUp(MouseButton)"/>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && mouseUp[button];

    /// <summary>The smoothed value of a named axis, -1 to 1; an unknown name throws.</summary>
    public float GetAxis(string name) => Axis(name).Value;

    /// <summary>The unsmoothed direction of a named axis: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => Axis(name).Raw;

    /// <summary>A named button is held; an unknown name throws.</summary>
    public bool GetButton(string name) => VButton(name).Held(this);

    public bool GetButtonDown(string name) => VButton(name).Down(this);

    public bool GetButtonUp(string name) => VButton(name).Up(this);

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(InputAxis axis) => axes[axis.Name] = axis;

    /// <summary>Adds or replaces a named button.</summary>
    public void DefineButton(VirtualButton button) => buttons[button.Name] = button;

    private InputAxis Axis(string name) =>
        axes.TryGetValue(name, out var a) ? a : throw new ArgumentException($"no input axis '{name}'", nameof(name));

    private VirtualButton VButton(string name) =>
        buttons.TryGetValue(name, out var b) ? b : throw new ArgumentException($"no input button '{name}'", nameof(name));

    internal void BeginFrame(float realDelta)
    {
        bool any = false, anyDown = false;
        for (int i = 0; i < KeyCount; i++)
        {
            keyDown[i] = keyDownEvent[i];
            keyUp[i] = keyUpEvent[i];
            keyHeld[i] = keyLive[i] || keyDownEvent[i];
            keyDownEvent[i] = keyUpEvent[i] = false;
            any |= keyHeld[i];
            anyDown |= keyDown[i];
        }
        BeginTouchFrame();
        BeginPadFrame();
        for (int i = 0; i < MouseButtonCount; i++)
        {
            mouseDown[i] = mouseDownEvent[i];
            mouseUp[i] = mouseUpEvent[i];
            mouseHeld[i] = mouseLive[i] || mouseDownEvent[i];
            mouseDownEvent[i] = mouseUpEvent[i] = false;
            any |= mouseHeld[i];
            anyDown |= mouseDown[i];
        }
        SimulateMouseFromTouch();
        AnyKey = any;
        anyKeyDown = anyDown;
        MousePosition = mouseLivePosition;
        MouseDelta = MousePosition - lastMousePosition;
        lastMousePosition = MousePosition;
        MouseScrollDelta = mouseScrollPending;
        mouseScrollPending = Vector2.Zero;
        InputString = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();
        foreach (var axis in axes.Values) axis.Update(this, realDelta);
    }

    internal void EndFrame()
    {
    }
}
