using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle in canvas units (y up) as common
/// engines do: the anchors are fractions of the parent's rectangle (0,0 bottom left; 1,1 top right), the pivot
/// a fraction of this rectangle, <see cref="AnchoredPosition"/> the pivot's offset from the anchor point and
/// <see cref="SizeDelta"/> the size beyond the anchors' span. The object's <see cref="Transform.LocalScale"/>
/// (x and y) scales the rectangle and everything inside it about the pivot; its local position and turn are not used.
/// </summary>
public sealed class RectTransform : Component
{
    [field: SerializeField] public Vector2 AnchorMin { get; set => UiChange.Set(this, ref field, value); } = new(0.5f, 0.5f);
    [field: SerializeField] public Vector2 AnchorMax { get; set => UiChange.Set(this, ref field, value); } = new(0.5f, 0.5f);
    [field: SerializeField] public Vector2 Pivot { get; set => UiChange.Set(this, ref field, value); } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, canvas units, y up.</summary>
    [field: SerializeField] public Vector2 AnchoredPosition { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>Size beyond the distance between the anchors, canvas units.</summary>
    [field: SerializeField] public Vector2 SizeDelta { get; set => UiChange.Set(this, ref field, value); } = new(100, 100);

    /// <summary>The rectangle on the screen after the last layout (pixels, origin top left, y down).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The rectangle's size in its own canvas units after the last layout (before scale).</summary>
    public Vector2 Size => localSize;

    /// <summary>The frame number of the last layout that placed this rectangle (layouts pass over a tree that did not change); 0 before any.</summary>
    public int LayoutFrame { get; internal set; }

    /// <summary>True once a layout has placed this rectangle (a layout before the first frame counts too).</summary>
    public bool IsLaidOut { get; internal set; }

    // Own space: the parent's canvas units scaled about the pivot. Screen (y up) = scale * p + offset.
    internal Vector2 localMin;
    internal Vector2 localSize;
    internal Vector2 toScreenScale = Vector2.One;
    internal Vector2 toScreenOffset;
    internal float screenHeight;

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>A screen point (pixels, y down) in this rectangle's own units, relative to its pivot, y up.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var up = new Vector2(screen.X, screenHeight - screen.Y);
        var p = (up - toScreenOffset) / toScreenScale;
        return p - (localMin + localSize * Pivot);
    }

    /// <summary>Screen pixels per canvas unit of this rectangle along x and y (scale and canvas factor).</summary>
    public Vector2 ScreenScale => new(MathF.Abs(toScreenScale.X), MathF.Abs(toScreenScale.Y));

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);

    protected internal override void OnTransformParentChanged() => UiSystem.Invalidate(this);

    /// <summary>A point in own space (canvas units, y up) on the screen (pixels, y down).</summary>
    internal Vector2 ToScreen(Vector2 p)
    {
        var up = toScreenScale * p + toScreenOffset;
        return new Vector2(up.X, screenHeight - up.Y);
    }

    internal ScreenRect ToScreen(Vector2 min, Vector2 size) => ScreenRect.FromCorners(ToScreen(min), ToScreen(min + size));
}
