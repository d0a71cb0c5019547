using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>What the interface remembers about one pointer between frames.</summary>
internal sealed class PointerState
{
    public PointerState(int id) => Data = new PointerEventData { PointerId = id };

    public readonly PointerEventData Data;
    public readonly List<GameObject> Hovered = new();
    public readonly List<GameObject> Scratch = new();
    public GameObject? HoverHit;
    public Vector2 Position;
    public bool Known;
    public bool Down;
    public GameObject? Press;
    public GameObject? Click;
    public GameObject? Drag;
    public bool Dragging;
    public bool Eligible;
    public bool NoThreshold;

    // A simulated pointer's state as fed between frames.
    public Vector2 FedPosition;
    public bool FedDown;
    public bool FedPress;
    public bool FedRelease;
}
