using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (the scroll rect's own rectangle when
/// none is set) by dragging and by the wheel, kept from leaving the viewport's edges; whatever lies outside the
/// viewport is neither drawn nor hit by the pointer.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUiLayoutHook
{
    [field: SerializeField] public RectTransform? Content { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public RectTransform? Viewport { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public bool Horizontal { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public bool Vertical { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    [field: SerializeField] public float ScrollSensitivity { get; set => UiChange.Set(this, ref field, value); } = 30f;

    /// <summary>False lets the content go anywhere.</summary>
    [field: SerializeField] public bool Clamped { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>The rectangle that clips the content.</summary>
    public RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var scale = Content.ScreenScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        // Screen y runs down, canvas y up.
        Move(new Vector2(eventData.Delta.X / scale.X, -eventData.Delta.Y / scale.Y));
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var d = eventData.ScrollDelta;
        // Turning the wheel up shows what lies above: the content moves down.
        if (Vertical && !Horizontal) Move(new Vector2(0, -d.Y * ScrollSensitivity));
        else if (Horizontal && !Vertical) Move(new Vector2((d.Y - d.X) * ScrollSensitivity, 0));
        else Move(new Vector2(-d.X * ScrollSensitivity, -d.Y * ScrollSensitivity));
    }

    private void Move(Vector2 by)
    {
        if (!Horizontal) by.X = 0;
        if (!Vertical) by.Y = 0;
        var content = Content!;
        content.AnchoredPosition += by;
        // The clamp reads the laid-out rectangle: it must read as moved too, or a move past an end shows for a frame.
        var scale = content.ScreenScale;
        if (content.IsLaidOut) content.ScreenRect = content.ScreenRect with { X = content.ScreenRect.X + by.X * scale.X, Y = content.ScreenRect.Y - by.Y * scale.Y };
        Clamp();
    }

    /// <summary>Keeps the content over the viewport, using the last layout's rectangles (top and left edges first).</summary>
    private void Clamp()
    {
        var view = ViewRect;
        if (!Clamped || Content == null || view == null || !Content.IsLaidOut || !view.IsLaidOut) return;
        var c = Content.ScreenRect;
        var v = view.ScreenRect;
        var scale = Content.ScreenScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        float dx = 0, dy = 0;
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.Left > v.Left) dx = v.Left - c.Left;
            else if (c.Right < v.Right) dx = v.Right - c.Right;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height || c.Top > v.Top) dy = v.Top - c.Top;
            else if (c.Bottom < v.Bottom) dy = v.Bottom - c.Bottom;
        }
        if (dx == 0 && dy == 0) return;
        Content.AnchoredPosition += new Vector2(dx / scale.X, -dy / scale.Y);
        // The next layout places it; until then the rectangle reads as moved.
        Content.ScreenRect = c with { X = c.X + dx, Y = c.Y + dy };
    }

    /// <summary>Vertical position of the content: 1 at the top, 0 at the bottom (by the last layout).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var view = ViewRect;
            if (Content == null || view == null) return 1f;
            float range = Content.ScreenRect.Height - view.ScreenRect.Height;
            return range <= 0 ? 1f : 1f - Math.Clamp((view.ScreenRect.Top - Content.ScreenRect.Top) / range, 0f, 1f);
        }
        set
        {
            var view = ViewRect;
            if (Content == null || view == null || !Content.IsLaidOut) return;
            var c = Content.ScreenRect;
            float range = MathF.Max(0f, c.Height - view.ScreenRect.Height);
            float dy = view.ScreenRect.Top - (1f - Math.Clamp(value, 0f, 1f)) * range - c.Top;
            float scale = Content.ScreenScale.Y;
            if (scale <= 0 || dy == 0) return;
            Content.AnchoredPosition += new Vector2(0, -dy / scale);
            Content.ScreenRect = c with { Y = c.Y + dy };
        }
    }

    // The rectangles the last clamp saw: when the layout then places them elsewhere (the content moved, grew or
    // shrank), the interface is laid out once more so that the clamp sees where they are.
    private ScreenRect seenContent, seenView;

    void IUiLayoutHook.BeforeLayout()
    {
        Clamp();
        seenContent = Content?.ScreenRect ?? default;
        seenView = ViewRect?.ScreenRect ?? default;
    }

    /// <summary>The layout placed the content or the viewport elsewhere than the clamp before it saw them.</summary>
    internal bool PlacedElsewhere => (Content?.ScreenRect ?? default) != seenContent || (ViewRect?.ScreenRect ?? default) != seenView;

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
