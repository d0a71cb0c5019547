using System.Numerics;

namespace Boxbots.Engine.Input;

// Fingers: the host reports each change; a frame sees every finger once, with the phase since the last frame.
public sealed partial class InputState
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FramePosition;
        public bool Began;
        public bool Moved;
        public bool Ended;
        public bool Canceled;
        public bool EndSeen;
    }

    private readonly List<Finger> fingers = new();
    private readonly List<Finger> spareFingers = new();
    private readonly List<Touch> touches = new();
    private int mouseFinger = -1;

    /// <summary>The fingers of this frame, in the order they came down.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>A finger came down, moved, or was lifted or cancelled (screen pixels, origin top left, y down).</summary>
    public void FeedTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        var f = FindFinger(fingerId);
        if (f == null || f.EndSeen)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            if (f != null) fingers.Remove(f);
            f = spareFingers.Count > 0 ? spareFingers[^1] : new Finger();
            if (spareFingers.Count > 0) spareFingers.RemoveAt(spareFingers.Count - 1);
            f.Id = fingerId;
            f.Position = f.FramePosition = position;
            f.Began = true;
            f.Moved = f.Ended = f.Canceled = f.EndSeen = false;
            fingers.Add(f);
            return;
        }
        // The same finger again before its end was seen: the old touch has not ended for this frame yet.
        if (f.Ended || f.Canceled) return;
        if (position != f.Position) f.Moved = true;
        f.Position = position;
        if (phase == TouchPhase.Ended) f.Ended = true;
        else if (phase == TouchPhase.Canceled) f.Canceled = true;
    }

    private Finger? FindFinger(int id)
    {
        foreach (var f in fingers)
            if (f.Id == id) return f;
        return null;
    }

    private void BeginTouchFrame()
    {
        // Fingers whose end was reported last frame are gone now.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (!f.EndSeen) continue;
            fingers.RemoveAt(i);
            spareFingers.Add(f);
        }
        touches.Clear();
        foreach (var f in fingers)
        {
            TouchPhase phase;
            if (f.Began) phase = TouchPhase.Began;
            else if (f.Canceled) phase = TouchPhase.Canceled;
            else if (f.Ended) phase = TouchPhase.Ended;
            else if (f.Moved) phase = TouchPhase.Moved;
            else phase = TouchPhase.Stationary;
            var delta = f.Began ? Vector2.Zero : f.Position - f.FramePosition;
            touches.Add(new Touch(f.Id, f.Position, delta, phase));
            f.FramePosition = f.Position;
            // A finger that came down and went up between two frames is seen as began now and ended next frame.
            f.EndSeen = phase is TouchPhase.Ended or TouchPhase.Canceled;
            f.Began = false;
            f.Moved = false;
        }
    }

    private void SimulateMouseFromTouch()
    {
        MouseFromTouch = false;
        if (!SimulateMouseWithTouches) return;
        Touch? first = null;
        foreach (var t in touches)
            if (mouseFinger == -1 ? t.Phase == TouchPhase.Began : t.FingerId == mouseFinger) { first = t; break; }
        if (first is not { } touch)
        {
            mouseFinger = -1;
            return;
        }
        MouseFromTouch = true;
        mouseLivePosition = touch.Position;
        const int left = (int)MouseButton.Left;
        if (touch.Phase == TouchPhase.Began)
        {
            mouseFinger = touch.FingerId;
            mouseDown[left] = true;
            mouseHeld[left] = true;
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            mouseFinger = -1;
            mouseUp[left] = true;
            mouseHeld[left] = mouseLive[left];
        }
        else
        {
            mouseHeld[left] = true;
        }
    }
}
