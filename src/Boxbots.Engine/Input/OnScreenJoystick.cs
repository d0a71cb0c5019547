using System.Numerics;
using Boxbots.Engine.UI;

namespace Boxbots.Engine.Input;

/// <summary>
/// An on-screen stick: the pointer's offset from the rectangle's centre, divided by <see cref="Radius"/> and cut
/// to length 1, gives the axes (<see cref="Horizontal"/> right positive, <see cref="Vertical"/> up positive) and
/// <see cref="Distance"/> from the centre (0 to 1). Released, it goes back to the centre. <see cref="Handle"/>,
/// when set, is moved to show the offset.
/// </summary>
public sealed class OnScreenJoystick : OnScreenControl, IDragHandler, IDragWithoutThreshold
{
    /// <summary>Reach of the stick, canvas units; 0 takes half the rectangle's smaller side.</summary>
    [field: SerializeField] public float Radius { get; set; }

    [field: SerializeField] public RectTransform? Handle { get; set; }

    private Vector2 axis;

    /// <summary>Both axes, each -1 to 1, length at most 1; zero when switched off.</summary>
    public Vector2 Axis => IsOn ? axis : Vector2.Zero;

    public float Horizontal => Axis.X;

    public float Vertical => Axis.Y;

    /// <summary>How far the stick is from its centre, 0 to 1.</summary>
    public float Distance => Axis.Length();

    protected override void Pressed(PointerEventData eventData) => Follow(eventData.Position);

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == HoldingPointer) Follow(eventData.Position);
    }

    protected override void Released()
    {
        axis = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    private void Follow(Vector2 screen)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var size = rect.Size;
        float radius = Radius > 0 ? Radius : MathF.Min(size.X, size.Y) * 0.5f;
        if (radius <= 0) return;
        // In the rectangle's own units, from its centre, y up.
        var local = rect.ScreenToLocal(screen) + size * rect.Pivot - size * 0.5f;
        var a = local / radius;
        if (a.LengthSquared() > 1f) a = Vector2.Normalize(a);
        axis = a;
        if (Handle != null) Handle.AnchoredPosition = a * radius;
    }
}
