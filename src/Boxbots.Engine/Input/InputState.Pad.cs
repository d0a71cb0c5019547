using System.Numerics;

namespace Boxbots.Engine.Input;

// The first game pad, as the host feeds it between frames. Sticks are -1 to 1 with y up; triggers 0 to 1.
public sealed partial class InputState
{
    /// <summary>How far a trigger must be pressed to count as its button.</summary>
    public const float TriggerPress = 0.5f;

    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] padLive = new bool[PadButtonCount];
    private readonly bool[] padDownEvent = new bool[PadButtonCount];
    private readonly bool[] padHeld = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private bool padConnectedLive;
    private Vector2 padLeftLive, padRightLive;
    private float padLeftTriggerLive, padRightTriggerLive;

    /// <summary>A game pad is connected this frame.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The left stick this frame, each axis -1 to 1, y up; zero without a pad.</summary>
    public Vector2 PadLeftStick { get; private set; }

    /// <summary>The right stick this frame, each axis -1 to 1, y up; zero without a pad.</summary>
    public Vector2 PadRightStick { get; private set; }

    /// <summary>The left trigger this frame, 0 to 1.</summary>
    public float PadLeftTrigger { get; private set; }

    /// <summary>The right trigger this frame, 0 to 1.</summary>
    public float PadRightTrigger { get; private set; }

    public bool GetPadButton(PadButton button) => padHeld[(int)button];

    /// <summary>The button went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => padDown[(int)button];

    /// <summary>
    /// The pad's sticks and triggers now. A pad that is not connected (unplugged) reads as centred, with every
    /// button released. Values outside their ranges are clamped; non-finite ones read as zero.
    /// </summary>
    public void FeedPad(bool connected, Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
    {
        padConnectedLive = connected;
        if (!connected)
        {
            padLeftLive = padRightLive = Vector2.Zero;
            padLeftTriggerLive = padRightTriggerLive = 0f;
            for (int i = 0; i < PadButtonCount; i++) padLive[i] = false;
            return;
        }
        padLeftLive = Stick(leftStick);
        padRightLive = Stick(rightStick);
        padLeftTriggerLive = Trigger(leftTrigger);
        padRightTriggerLive = Trigger(rightTrigger);
        FeedPadButton(PadButton.LeftTrigger, padLeftTriggerLive >= TriggerPress);
        FeedPadButton(PadButton.RightTrigger, padRightTriggerLive >= TriggerPress);
    }

    /// <summary>A pad button went down (true) or up (false).</summary>
    public void FeedPadButton(PadButton button, bool down)
    {
        int i = (int)button;
        if (padLive[i] == down) return;
        padLive[i] = down;
        if (down) padDownEvent[i] = true;
    }

    private static Vector2 Stick(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? Vector2.Clamp(v, -Vector2.One, Vector2.One) : Vector2.Zero;

    private static float Trigger(float t) => float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;

    private void BeginPadFrame()
    {
        PadConnected = padConnectedLive;
        PadLeftStick = padLeftLive;
        PadRightStick = padRightLive;
        PadLeftTrigger = padLeftTriggerLive;
        PadRightTrigger = padRightTriggerLive;
        for (int i = 0; i < PadButtonCount; i++)
        {
            padDown[i] = padDownEvent[i];
            padHeld[i] = padLive[i] || padDownEvent[i];
            padDownEvent[i] = false;
        }
    }
}
