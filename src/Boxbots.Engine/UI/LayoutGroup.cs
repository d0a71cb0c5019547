using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// Places its object's active children (those with a rectangle and not set to ignore layout) inside the
/// padding, each frame. It sets the children's anchors to its top left, and their positions and sizes.
/// </summary>
public abstract class LayoutGroup : Component
{
    [field: SerializeField] public Padding Padding { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public TextAnchor ChildAlignment { get; set => UiChange.Set(this, ref field, value); } = TextAnchor.UpperLeft;

    private readonly List<RectTransform> children = new();

    /// <summary>The children laid out now, in sibling order.</summary>
    internal List<RectTransform> LaidOutChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            children.Add(rt);
        }
        return children;
    }

    internal abstract float MinSize(int axis, ITextMeasurer m);

    internal abstract float PreferredSize(int axis, ITextMeasurer m);

    /// <summary>Sets the children's rectangles for an own rectangle of <paramref name="size"/> canvas units.</summary>
    internal abstract void Arrange(Vector2 size, ITextMeasurer m);

    /// <summary>Places a child by its top left, measured from this group's top left (x right, y down).</summary>
    protected static void Place(RectTransform child, float x, float yDown, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(yDown + size.Y * (1f - pivot.Y)));
    }

    protected override void OnEnable() => UiSystem.Invalidate(this);

    protected override void OnDisable() => UiSystem.Invalidate(this);
}
