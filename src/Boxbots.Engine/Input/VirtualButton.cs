/*
 * Answers whether a named button is held, pressed or released by asking the given InputState about
 * each bound key, then each mouse button, stopping at the first match; it keeps no press state
 * itself.
 */
namespace Boxbots.Engine.Input;

/// <summary>A named button ("Fire1", "Jump") held while any of its keys or mouse buttons is held.</summary>
public sealed class VirtualButton
{
    public VirtualButton(string name, Key[] keys, MouseButton[] mouseButtons)
    {
        Name = name;
        // Both arrays are kept without copying, so changing an element later rebinds the button.
        Keys = keys;
        MouseButtons = mouseButtons;
    }

    public string Name { get; }
    public Key[] Keys { get; }
    public MouseButton[] MouseButtons { get; }

    internal bool Held(InputState input)
    {
        foreach (var k in Keys)
            if (input.GetKey(k)) return true;
        foreach (var b in MouseButtons)
            if (input.GetMouseButton(b)) return true;
        return false;
    }

    internal bool Down(InputState input)
    {
        foreach (var k in Keys)
            if (input.GetKeyDown(k)) return true;
        foreach (var b in MouseButtons)
            if (input.GetMouseButtonDown(b)) return true;
        return false;
    }

    /// <summary>
    /// Releases count per key: with Enter and KeypadEnter bound, letting go of one while the other
    /// stays down makes Up and Held both true that frame.
    /// </summary>
    internal bool Up(InputState input)
    {
        foreach (var k in Keys)
            if (input.GetKeyUp(k)) return true;
        foreach (var b in MouseButtons)
            if (input.GetMouseButtonUp(b)) return true;
        return false;
    }
}
