/*
 * Turns mouse, finger and simulated input into hover, press, click, drag and scroll calls on
 * interface objects. DispatchInput runs each pointer through Process and then gives the keyboard
 * to the focused input field. Process finds the object under the pointer with Raycast, over the
 * targets the last layout left in hits, then handles hover, press, drag and release in that order.
 * What a pointer has pressed, drags and hovers stays in its PointerState between calls.
 */
using System.Numerics;
using Boxbots.Engine.Input;

namespace Boxbots.Engine.UI;

// Pointer and keyboard events: each pointer is raycast against the last layout and its handlers are called.
public sealed partial class UiSystem
{
    private const int MouseId = -1;
    private readonly PointerState mouse = new(MouseId);
    private readonly Dictionary<int, PointerState> fingers = new();
    private readonly Dictionary<int, PointerState> simulated = new();
    private readonly List<int> gone = new();

    /// <summary>
    /// Feeds a simulated pointer (scripts, tests) between frames: its position and whether it is down.
    /// Ids must be below -1 (-1 is the mouse, 0 and up are fingers). It acts like a finger: it hovers only while down.
    /// </summary>
    public void FeedPointer(int pointerId, Vector2 position, bool down)
    {
        if (pointerId >= MouseId) throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, "simulated pointers use ids below -1");
        if (!simulated.TryGetValue(pointerId, out var p)) simulated[pointerId] = p = new PointerState(pointerId);
        p.FedPosition = position;
        // Changes are kept as flags until the next dispatch, so a down and an up fed between two
        // frames still arrive as a press and a release.
        if (down && !p.FedDown) p.FedPress = true;
        if (!down && p.FedDown) p.FedRelease = true;
        p.FedDown = down;
    }

    /// <summary>The top-most object whose graphic (with pointer hits on) lies under the screen point in the last layout, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        // Goes backwards because later targets are drawn over earlier ones.
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            // The list dates from the last layout, so a widget destroyed or disabled since then
            // has to be passed over.
            if (h.Component.IsDestroyed || !h.Component.IsActiveAndEnabled || !h.Target.RaycastTarget) continue;
            if (h.Rect.Contains(screenPoint)) return h.Component.GameObject;
        }
        return null;
    }

    /// <summary>The pointer (the mouse, or the first finger acting as it) is over an interface widget that takes the pointer.</summary>
    public bool IsPointerOverWidget() => Raycast(runtime.Input.MousePosition) != null;

    /// <summary>The finger <paramref name="fingerId"/> (or, for -1, the mouse) is over an interface widget.</summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        if (fingerId == MouseId) return IsPointerOverWidget();
        foreach (var t in runtime.Input.Touches)
            if (t.FingerId == fingerId) return Raycast(t.Position) != null;
        return false;
    }

    internal void DispatchInput()
    {
        var input = runtime.Input;
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) Selected = null;

        // When the mouse is made from a touch, the finger loop below already handles it;
        // processing both would send events twice.
        if (!input.MouseFromTouch)
        {
            Process(mouse, input.MousePosition, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left),
                input.MouseScrollDelta, hoverAlways: true);
        }

        foreach (var t in input.Touches)
        {
            if (!fingers.TryGetValue(t.FingerId, out var p))
            {
                // A finger first seen in mid-contact is ignored until it touches down anew.
                if (t.Phase != TouchPhase.Began) continue;
                fingers[t.FingerId] = p = new PointerState(t.FingerId);
            }
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(p, t.Position, t.Phase == TouchPhase.Began, ended, Vector2.Zero, hoverAlways: false);
        }
        gone.Clear();
        // A lifted finger loses its state, so a later touch with the same id starts fresh.
        foreach (var (id, p) in fingers)
            if (!p.Down) gone.Add(id);
        foreach (var id in gone) fingers.Remove(id);

        foreach (var p in simulated.Values)
        {
            bool press = p.FedPress, release = p.FedRelease;
            // Cleared before Process, so that input fed by a handler during the call is kept for
            // the next dispatch.
            p.FedPress = p.FedRelease = false;
            Process(p, p.FedPosition, press, release, Vector2.Zero, hoverAlways: false);
        }

        // Read after the pointers, so a field selected by this frame's press can take this frame's
        // keys.
        var field = Selected?.GetComponent<InputField>();
        if (field != null && field.IsActiveAndEnabled && field.IsFocused)
        {
            try
            {
                field.HandleKeyboard(input, runtime.Platform.Clipboard, runtime.Time.UnscaledTime);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, field);
            }
        }
    }

    private void Process(PointerState p, Vector2 position, bool pressed, bool released, Vector2 scroll, bool hoverAlways)
    {
        var data = p.Data;
        // The first position has nothing to compare with; zero avoids a jump from the origin.
        data.Delta = p.Known ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.Known = true;
        data.Position = position;
        var hit = Raycast(position);
        data.PointerEnter = hit;
        // A finger that is not down hovers over nothing, while the mouse hovers at all times.
        UpdateHover(p, hoverAlways || p.Down || pressed ? hit : null);

        if (pressed && !p.Down)
        {
            data.PressPosition = position;
            data.Delta = Vector2.Zero;
            data.IsDragging = false;
            data.Button = MouseButton.Left;
            Select(FindHandler<ISelectHandler>(hit));
            var down = FindHandler<IPointerDownHandler>(hit);
            p.Click = FindHandler<IPointerClickHandler>(hit);
            // With no handler for the press itself, the click object stands in and receives the
            // later pointer-up.
            p.Press = down ?? p.Click;
            p.Drag = FindHandler<IDragHandler>(hit);
            // Holds only if the search from the drag object ends at that same object and not at
            // another.
            p.NoThreshold = p.Drag != null && FindHandler<IDragWithoutThreshold>(p.Drag) == p.Drag;
            p.Eligible = true;
            p.Down = true;
            p.Dragging = false;
            data.PointerPress = p.Press;
            Send<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d!));
        }

        if (p.Down && p.Drag != null)
        {
            if (!p.Dragging)
            {
                // Measured from the press position, so slow movement adds up over frames. With a
                // threshold of 10, a distance of 9 waits and 10 starts the drag.
                float moved = Vector2.Distance(position, data.PressPosition);
                if (p.NoThreshold ? moved > 0 : moved >= DragThreshold)
                {
                    p.Dragging = true;
                    data.IsDragging = true;
                    Send<IBeginDragHandler>(p.Drag, data, static (h, d) => h.OnBeginDrag(d!));
                    // A drag taken by another object (a scroll view under a button) cancels the press.
                    if (p.Press != null && p.Press != p.Drag)
                    {
                        Send<IPointerUpHandler>(p.Press, data, static (h, d) => h.OnPointerUp(d!));
                        p.Press = null;
                        p.Eligible = false;
                    }
                }
            }
            // Also runs in the frame the drag begins, right after OnBeginDrag, with that frame's
            // movement alone.
            if (p.Dragging && data.Delta != Vector2.Zero) Send<IDragHandler>(p.Drag, data, static (h, d) => h.OnDrag(d!));
        }

        if (released && p.Down)
        {
            // Press is null if a drag took over, as that object has already had its pointer-up.
            Send<IPointerUpHandler>(p.Press, data, static (h, d) => h.OnPointerUp(d!));
            var click = FindHandler<IPointerClickHandler>(hit);
            // A click needs the release to find the same click object as the press. A drag by the
            // pressed object itself leaves Eligible on, so it can still be clicked.
            if (p.Eligible && p.Click != null && click == p.Click)
                Send<IPointerClickHandler>(p.Click, data, static (h, d) => h.OnPointerClick(d!));
            if (p.Dragging) Send<IEndDragHandler>(p.Drag, data, static (h, d) => h.OnEndDrag(d!));
            p.Down = p.Dragging = p.Eligible = false;
            p.Press = p.Click = p.Drag = null;
            data.PointerPress = null;
            data.IsDragging = false;
            // A lifted finger is no longer over anything, so the hovered objects get their exits
            // now.
            if (!hoverAlways) UpdateHover(p, null);
        }

        if (scroll != Vector2.Zero)
        {
            data.ScrollDelta = scroll;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), data, static (h, d) => h.OnScroll(d!));
            // The event data is reused, so the scroll amount must not linger into later events.
            data.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Sends exits to the objects the pointer left and enters to those it came over (the hit and its ancestors).</summary>
    private void UpdateHover(PointerState p, GameObject? hit)
    {
        // An unchanged hit needs no events, unless it was destroyed and has to be sorted out
        // again.
        if (hit == p.HoverHit && (hit == null || !hit.IsDestroyed)) return;
        p.HoverHit = hit;
        var now = p.Scratch;
        now.Clear();
        // Ancestors count as hovered too: moving from button A to button B in one panel sends an
        // exit to A and an enter to B, and nothing to the panel.
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.GameObject);
        foreach (var old in p.Hovered)
            if (!now.Contains(old)) Send<IPointerExitHandler>(old, p.Data, static (h, d) => h.OnPointerExit(d!));
        foreach (var obj in now)
            if (!p.Hovered.Contains(obj)) Send<IPointerEnterHandler>(obj, p.Data, static (h, d) => h.OnPointerEnter(d!));
        // Replaced only after the events, since both loops compare against the old set.
        p.Hovered.Clear();
        p.Hovered.AddRange(now);
    }
}
