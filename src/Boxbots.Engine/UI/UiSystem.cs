using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// The interface of a runtime: lays out every canvas once a frame (after the late updates) into
/// <see cref="DrawList"/>, and hands pointer and keyboard events to the widgets (before the updates), using the
/// rectangles of the last layout, so a press goes to what the player saw. Screen positions are pixels, origin
/// top left, y down.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private int canvasCounter;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        context = new UiDrawContext(DrawList);
    }

    /// <summary>The drawing surface in pixels; the host sets it (1280 x 720 until then).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Measures text in the host's font; a fixed-advance stand-in until the host sets one.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new FixedAdvanceTextMeasurer();

    /// <summary>What to draw, made by the last layout.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The selected object (the last one pressed that takes selection, such as an input field), or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True while an input field has the keyboard (game keys may want to stand back).</summary>
    public bool IsEditingText => Selected?.GetComponent<InputField>() is { IsFocused: true, IsActiveAndEnabled: true };

    /// <summary>Lays the interface out now (sizes fitted to changed texts are then readable at once); the frame's own layout still runs.</summary>
    public void LayoutNow() => Layout();

    /// <summary>Live canvases in the order they came on.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c)
    {
        c.Registration = canvasCounter++;
        canvases.Add(c);
        changed = true;
    }

    internal void Reorder() => changed = true;

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        changed = true;
    }

    /// <summary>
    /// Something the layout reads changed on <paramref name="c"/>'s object: the canvases above it are laid out
    /// again (what a layout can tell apart on its own, such as moves and objects coming on, it checks itself).
    /// </summary>
    internal static void Invalidate(Component c)
    {
        if (c.Runtime == null) return;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.UiParts.Canvas is { } canvas) canvas.Laid.Dirty = true;
    }

    /// <summary>Makes <paramref name="obj"/> the selected object (null: none); the old one hears it is deselected.</summary>
    public void Select(GameObject? obj)
    {
        if (obj == Selected) return;
        var old = Selected;
        Selected = obj;
        changed = true;
        Send<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (Selected == obj) Send<ISelectHandler>(obj, null, static (h, _) => h.OnSelect());
    }

    /// <summary>Calls <paramref name="call"/> on every live component of <typeparamref name="T"/> on the object; a throwing handler is logged.</summary>
    private void Send<T>(GameObject? obj, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (obj == null || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, c);
            }
        }
    }

    /// <summary>The object itself or its nearest ancestor that has a live <typeparamref name="T"/>, or null.</summary>
    internal static GameObject? FindHandler<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }
}
