using System.Numerics;
using Boxbots.Engine.Input;

namespace Boxbots.Engine.UI;

/// <summary>One pointer's state handed to pointer handlers. Positions are screen pixels, origin top left, y down.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 the mouse, 0 and up a finger, below -1 a simulated pointer (scripts).</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public MouseButton Button { get; internal set; } = MouseButton.Left;

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement in notches (scroll events).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the one whose graphic was hit), or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press, or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>Set by a handler to stop the event going further (not used for bubbling here; kept for handlers that mark it).</summary>
    public bool Used { get; set; }
}
