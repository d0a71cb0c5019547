/*
 * Works out how much room an object asks for by trying its components in a fixed order, skipping
 * disabled ones: a layout element's own figure wins, then a layout group's. The preferred size
 * goes on to text and then a sprite, and is never below the minimum. Nothing is cached, so each
 * call looks the components up again.
 */
using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>The least, preferred and flexible sizes of an interface object along an axis (0 x, 1 y), canvas units.</summary>
internal static class LayoutSizes
{
    public static float Min(RectTransform rt, int axis, ITextMeasurer m)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.MinWidth : le.MinHeight;
            // Zero counts as an answer: a MinWidth of 0 hides a group's minimum of 80, while the
            // default -1 falls through to it.
            if (v >= 0) return v;
        }
        var g = rt.GameObject.GetComponent<LayoutGroup>();
        return g != null && g.IsActiveAndEnabled ? g.MinSize(axis, m) : 0f;
    }

    public static float Preferred(RectTransform rt, int axis, ITextMeasurer m)
    {
        float min = Min(rt, axis, m);
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // The minimum wins over a smaller wish: preferred 50 with minimum 80 gives 80.
            if (v >= 0) return MathF.Max(v, min);
        }
        var g = rt.GameObject.GetComponent<LayoutGroup>();
        if (g != null && g.IsActiveAndEnabled) return MathF.Max(g.PreferredSize(axis, m), min);
        var t = rt.GameObject.GetComponent<Text>();
        if (t != null && t.IsActiveAndEnabled) return MathF.Max(t.Preferred(axis, m), min);
        var img = rt.GameObject.GetComponent<Image>();
        if (img != null && img.IsActiveAndEnabled && img.Sprite != null)
            return MathF.Max(axis == 0 ? img.Sprite.Source.Width : img.Sprite.Source.Height, min);
        return min;
    }

    public static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.IsActiveAndEnabled) return 0f;
        // The default -1 becomes 0, so an unset element takes no share.
        return MathF.Max(0f, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight);
    }

    /// <summary>The size the rectangle sets itself: its size delta when both anchors meet on the axis, else its last laid-out size.</summary>
    public static float Own(RectTransform rt, int axis)
    {
        var span = rt.AnchorMax - rt.AnchorMin;
        // With anchors apart, the size delta is only the excess over their span, so the laid-out
        // size is read; it is zero before any layout.
        return (axis == 0 ? span.X : span.Y) == 0 ? Get(rt.SizeDelta, axis) : Get(rt.localSize, axis);
    }

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
