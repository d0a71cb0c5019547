/*
 * Gives the interface tests a short way to build a canvas with widgets and to feed input. Scenes
 * are built from the outside in: NewRuntime, Canvas, then At or Rect, with With adding components.
 * The input helpers feed the runtime and then step it, so the effect can be asserted on return. At
 * negates y, because anchored positions point up while its callers count down from the parent's
 * top left corner.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;

namespace Boxbots.Engine.Tests.UI;

/// <summary>Builds small interface scenes in a live runtime and works them with the mouse.</summary>
internal static class UiScene
{
    public const float Frame = 1f / 60f;

    public static Runtime NewRuntime(float width = 1280, float height = 720)
    {
        var runtime = new Runtime();
        runtime.Ui.ScreenSize = new Vector2(width, height);
        return runtime;
    }

    public static Canvas Canvas(Runtime runtime, string name = "Canvas", int sortOrder = 0)
    {
        var obj = runtime.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with a rectangle under <paramref name="parent"/>; anchors (0.5, 0.5) unless given.</summary>
    public static RectTransform Rect(Runtime runtime, string name, Component parent, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = runtime.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        // A missing anchorMax falls back to anchorMin, giving a point anchor where size is the
        // real size. With anchors apart, as from (0, 0) to (1, 1), size is added to the stretched
        // span, so zero fills the parent.
        rt.Set(anchorMin ?? new Vector2(0.5f, 0.5f), anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f),
            pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>A rectangle placed by its top left corner in canvas units from the canvas's top left (y down).</summary>
    public static RectTransform At(Runtime runtime, string name, Component parent, float x, float y, float w, float h) =>
        Rect(runtime, name, parent, new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));

    public static T With<T>(this RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    public static Button Button(Runtime runtime, string name, Component parent, float x, float y, float w = 100, float h = 40)
    {
        var rt = At(runtime, name, parent, x, y, w, h);
        rt.With<Image>();
        return rt.With<Button>();
    }

    /// <summary>
    /// The fixed frame time keeps game time independent of the machine's speed; 60 frames make one
    /// second.
    /// </summary>
    public static void Step(this Runtime runtime, int frames = 1) => runtime.Run(frames, Frame);

    public static void MouseTo(this Runtime runtime, Vector2 p)
    {
        runtime.Input.FeedMousePosition(p);
        runtime.Step();
    }

    public static void MouseDown(this Runtime runtime, Vector2 p)
    {
        // Position and button go into the same frame, so the press lands at p and not at the
        // pointer's previous place.
        runtime.Input.FeedMousePosition(p);
        runtime.Input.FeedMouseButton(MouseButton.Left, true);
        runtime.Step();
    }

    public static void MouseUp(this Runtime runtime, Vector2 p)
    {
        runtime.Input.FeedMousePosition(p);
        runtime.Input.FeedMouseButton(MouseButton.Left, false);
        runtime.Step();
    }

    /// <summary>Press and release over two frames at a screen point.</summary>
    public static void Click(this Runtime runtime, Vector2 p)
    {
        runtime.MouseDown(p);
        runtime.MouseUp(p);
    }

    /// <summary>
    /// The centre is worked out once, so the release uses the same point even if the press moves
    /// the widget.
    /// </summary>
    public static void Click(this Runtime runtime, Component widget) =>
        runtime.Click(widget.GetComponent<RectTransform>()!.ScreenRect.Center);

    public static void Key(this Runtime runtime, Key key, params Key[] held)
    {
        // The held keys go down before the key but in the same frame, and they come up together
        // with it one frame later.
        foreach (var h in held) runtime.Input.FeedKey(h, true);
        runtime.Input.FeedKey(key, true);
        runtime.Step();
        runtime.Input.FeedKey(key, false);
        foreach (var h in held) runtime.Input.FeedKey(h, false);
        runtime.Step();
    }

    public static void AssertRect(ScreenRect expected, ScreenRect actual, float tolerance = 0.01f)
    {
        // Position and size may each differ by up to the tolerance, and a NaN fails because
        // comparisons with it are false.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
