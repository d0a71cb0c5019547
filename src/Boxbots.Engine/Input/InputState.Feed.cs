using System.Numerics;
using System.Text;

namespace Boxbots.Engine.Input;

// What the host (or a script) feeds in between frames.
public sealed partial class InputState
{
    private readonly StringBuilder typed = new();

    /// <summary>A key went down (true) or up (false).</summary>
    public void FeedKey(Key key, bool down)
    {
        int i = (int)key;
        if (key == Key.None || keyLive[i] == down) return;
        keyLive[i] = down;
        if (down) keyDownEvent[i] = true;
        else keyUpEvent[i] = true;
    }

    /// <summary>A mouse button went down (true) or up (false).</summary>
    public void FeedMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (mouseLive[i] == down) return;
        mouseLive[i] = down;
        if (down) mouseDownEvent[i] = true;
        else mouseUpEvent[i] = true;
    }

    /// <summary>The pointer's position, screen pixels, origin top left, y down.</summary>
    public void FeedMousePosition(Vector2 position) => mouseLivePosition = position;

    /// <summary>Wheel movement in notches (one click of a wheel is 1); y positive scrolls up.</summary>
    public void FeedMouseScroll(Vector2 notches) => mouseScrollPending += notches;

    /// <summary>Characters typed (text input, after the keyboard layout); control characters are dropped.</summary>
    public void FeedText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) typed.Append(c);
    }

    /// <inheritdoc cref="FeedText(string)"/>
    public void FeedText(char c)
    {
        if (!char.IsControl(c)) typed.Append(c);
    }

    /// <summary>Releases every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) FeedKey((Key)i, false);
        for (int i = 0; i < MouseButtonCount; i++) FeedMouseButton((MouseButton)i, false);
        foreach (var axis in axes.Values) axis.Reset();
    }
}
