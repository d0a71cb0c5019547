namespace Boxbots.Engine.UI;

/// <summary>
/// The interface components of one object, sorted out once per change of its components rather than looked up
/// by type on every layout: the battle display lays out hundreds of objects every frame.
/// </summary>
internal sealed class UiParts
{
    public RectTransform? Rect;
    public CanvasGroup? Group;
    public LayoutGroup? Layout;
    public ContentSizeFitter? Fitter;
    public Canvas? Canvas;

    /// <summary>A component runs work just before layout.</summary>
    public bool HasHook;

    /// <summary>A component draws, takes pointers, clips or scrolls.</summary>
    public bool HasWidgets;

    /// <summary>The parts of <paramref name="go"/>, first of each kind, removed components left out.</summary>
    public static UiParts Of(GameObject go)
    {
        var parts = new UiParts();
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform rt) parts.Rect ??= rt;
            else if (c is CanvasGroup g) parts.Group ??= g;
            else if (c is LayoutGroup l) parts.Layout ??= l;
            else if (c is ContentSizeFitter f) parts.Fitter ??= f;
            else if (c is Canvas canvas) parts.Canvas ??= canvas;
            if (c is IUiLayoutHook) parts.HasHook = true;
            if (c is Selectable or ScrollRect or RectMask or InputField or Graphic or IRaycastTarget) parts.HasWidgets = true;
        }
        return parts;
    }
}
