/*
 * Builds the same interface in two runtimes, changes one after it has settled and the other before
 * its first layout, and compares text snapshots of the two. Hud makes the scene and hands out its
 * objects through Parts, Apply turns a change name into one mutation, and Shown writes down the
 * result. A new case needs its name in Changes and a branch in Apply, plus a Parts field set by
 * Hud if it touches a new object. Equal snapshots would also come from laying out everything each
 * frame, so a second test reads LayoutFrame to check that unchanged canvases are really skipped.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

/// <summary>
/// The layout passes over canvases that did not change: after any change, what it shows (rectangles, draw commands,
/// pointer targets) must be what a fresh layout of the changed interface gives.
/// </summary>
public class LayoutChangeTests
{
    /// <summary>
    /// Each name becomes one run of the theory and has to match a case label in Apply. "nothing" is
    /// the control: with no change at all, the kept result must still equal a fresh one.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "position", "size", "anchor", "pivot", "text", "row text", "font size", "parent", "sibling",
        "active off", "active on", "graphic off", "scale", "screen", "canvas group", "blocks raycasts", "colour",
        "fill", "new child", "destroy", "other canvas", "sort order", "spacing", "layout element", "toggle", "slider",
        "world canvas moves", "camera moves", "camera zooms",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_layout_is_that_of_a_fresh_layout(string change)
    {
        var changed = Hud(out var parts);
        // The change must meet a layout that has settled, otherwise the step after it could owe
        // its result to the first layout still finishing.
        changed.Step(2);
        Apply(change, changed, parts);
        // One step only: the change has to show in full in the very next frame, not after a second
        // pass.
        changed.Step();

        // A fresh wrapped text knows its width only from the first layout, so the fresh interface takes two.
        var fresh = Hud(out var freshParts);
        // Hud does not step, so here the change comes before any layout and there is no earlier
        // result that could be wrongly kept.
        Apply(change, fresh, freshParts);
        fresh.Step(2);

        // The lists are compared entry by entry in order, so the same draw commands in another
        // order fail too.
        Assert.Equal(Shown(fresh), Shown(changed));
    }

    [Fact]
    public void A_canvas_that_did_not_change_is_not_laid_out_again_yet_keeps_its_commands_and_targets()
    {
        var runtime = Hud(out var parts);
        runtime.Step(2);
        var before = Shown(runtime);
        // LayoutFrame holds the frame in which a rectangle was last laid out. If it stays the same
        // over later steps, the layout passed the panel by.
        int laidAt = parts.Panel.LayoutFrame;

        runtime.Step(3);
        Assert.Equal(laidAt, parts.Panel.LayoutFrame);
        Assert.Equal(before, Shown(runtime));

        // Another canvas changes: the first still is not laid out, and its commands and targets stay.
        parts.Overlay.AnchoredPosition += new Vector2(5, 0);
        runtime.Step();
        Assert.Equal(laidAt, parts.Panel.LayoutFrame);
        // The changed canvas carries the current frame number, which proves that the stamp does
        // move when a layout runs and that the check on the panel means something.
        Assert.Equal(runtime.Time.FrameCount, parts.Overlay.LayoutFrame);
        // The button sits in the panel that was skipped, so this hit can only come from pointer
        // targets kept from the earlier layout.
        Assert.Equal(parts.Button.GameObject, runtime.Ui.Raycast(parts.Button.GetComponent<RectTransform>()!.ScreenRect.Center));
    }

    /// <summary>
    /// Handles to the objects that Apply changes, so it need not search the scene by name. The
    /// members are required, so leaving one out in Hud is a compile error.
    /// </summary>
    private sealed class Parts
    {
        public required Canvas Canvas, OverlayCanvas, WorldCanvas;
        public required Camera Camera;
        public required RectTransform Panel, List, Label, Inner, Overlay, Hidden;
        public required RectTransform[] Rows;
        public required Button Button;
        public required Toggle Toggle;
        public required Slider Slider;
    }

    /// <summary>
    /// Must build the same scene on each call, names included, because Shown writes paths and names
    /// into the snapshot. It leaves the interface without a layout; the caller decides when to
    /// step.
    /// </summary>
    private static Runtime Hud(out Parts parts)
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var panel = At(runtime, "panel", canvas, 20, 20, 600, 400);
        panel.With<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
        var list = At(runtime, "list", panel, 10, 10, 200, 100);
        var group = list.With<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        // The fitter takes the list's height from its rows, so a change to one row must reach the
        // list's own rectangle as well as the rows below it.
        list.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Rect(runtime, "row" + i, list, Vector2.Zero, new Vector2(100, 20));
            var text = rows[i].With<Text>();
            text.Value = "row " + i;
            text.FontSize = 14;
        }
        var hidden = Rect(runtime, "hidden", list, Vector2.Zero, new Vector2(100, 30));
        hidden.With<Image>();
        // Starts inactive so that "active on" can bring a further child into the group after the
        // first layout.
        hidden.GameObject.SetActive(false);
        var label = At(runtime, "label", panel, 300, 10, 100, 30);
        label.With<Text>().Value = "hello";
        // The label's width follows its text, so the "text" case alters a rectangle and not only a
        // draw command.
        label.With<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var inner = At(runtime, "inner", panel, 300, 200, 80, 80);
        inner.With<Image>().Color = new Color(1, 0, 0);
        // Has to stay the first child of inner, because the "fill" case finds it with GetChild(0).
        var filled = Rect(runtime, "filled", inner, Vector2.Zero, new Vector2(40, 40));
        var fill = filled.With<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;
        var button = Button(runtime, "button", panel, 300, 100);
        var toggleRect = At(runtime, "toggle", panel, 450, 100, 40, 40);
        toggleRect.With<Image>();
        var toggle = toggleRect.With<Toggle>();
        var mark = Rect(runtime, "mark", toggleRect, Vector2.Zero, new Vector2(20, 20));
        toggle.Graphic = mark.With<Image>();
        toggle.IsOn = true;
        var sliderRect = At(runtime, "slider", panel, 300, 300, 200, 20);
        sliderRect.With<Image>();
        var slider = sliderRect.With<Slider>();
        var fillRect = Rect(runtime, "slider fill", sliderRect, Vector2.Zero, Vector2.Zero);
        fillRect.With<Image>();
        slider.FillRect = fillRect;
        slider.Value = 0.25f;

        var overlayCanvas = Canvas(runtime, "Overlay", sortOrder: 1);
        // At x 700 it lies clear of the panel, which ends at 20 + 600 = 620. The "sort order" case
        // therefore shows in the order of the draw commands, not in what the pointer hits.
        var overlay = At(runtime, "overlay", overlayCanvas, 700, 20, 100, 100);
        overlay.With<Image>();
        // A name tag over a robot: a world canvas under a moving object, seen through the camera.
        var camera = runtime.CreateObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        var robot = runtime.CreateObject("robot");
        var tag = runtime.CreateObject("tag", robot.Transform);
        tag.Transform.LocalPosition = new Vector3(0, 2, 0);
        // At this scale the 200 by 40 canvas units become 4 by 0.8 world units.
        tag.Transform.LocalScale = new Vector3(0.02f, 0.02f, 1);
        tag.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 40);
        var worldCanvas = tag.AddComponent<Canvas>();
        worldCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        var name = Rect(runtime, "name", worldCanvas, Vector2.Zero, new Vector2(200, 40));
        name.With<Text>().Value = "player";

        parts = new Parts
        {
            Canvas = canvas, OverlayCanvas = overlayCanvas, WorldCanvas = worldCanvas, Camera = camera, Panel = panel, List = list, Label = label, Inner = inner,
            Overlay = overlay, Hidden = hidden, Rows = rows, Button = button, Toggle = toggle, Slider = slider,
        };
        return runtime;
    }

    /// <summary>
    /// Has to lead to the same state before a first layout and after one, so it reads and sets only
    /// inputs, never a laid out result. The += in "position" is fine for that reason: both
    /// interfaces start from the same offset.
    /// </summary>
    private static void Apply(string change, Runtime runtime, Parts p)
    {
        switch (change)
        {
            case "nothing": break;
            case "position": p.Panel.AnchoredPosition += new Vector2(30, -10); break;
            case "size": p.Panel.SizeDelta = new Vector2(500, 500); break;
            case "anchor":
                // Both anchors go to the same corner. Moving only one would stretch the label
                // between two points instead of shifting it.
                p.Label.AnchorMin = new Vector2(1, 1);
                p.Label.AnchorMax = new Vector2(1, 1);
                break;
            case "pivot": p.Inner.Pivot = new Vector2(1, 0); break;
            case "text": p.Label.GetComponent<Text>()!.Value = "hello there, a longer label"; break;
            case "row text": p.Rows[1].GetComponent<Text>()!.Value = "a row long enough to wrap over more than one line here"; break;
            case "font size": p.Rows[0].GetComponent<Text>()!.FontSize = 30; break;
            // The label leaves the panel's free placement and joins the children that the list's
            // group stacks, so old and new parent are both affected.
            case "parent": p.Label.Transform.SetParent(p.List.Transform, false); break;
            case "sibling": p.Rows[2].Transform.SetAsFirstSibling(); break;
            case "active off": p.Rows[0].GameObject.SetActive(false); break;
            case "active on": p.Hidden.GameObject.SetActive(true); break;
            case "graphic off": p.Inner.GetComponent<Image>()!.Enabled = false; break;
            case "scale": p.Inner.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "screen": runtime.Ui.ScreenSize = new Vector2(1920, 1080); break;
            // Hud gives the panel no CanvasGroup, so this case and the next add a component to a
            // settled interface as well as set a value.
            case "canvas group": p.Panel.With<CanvasGroup>().Alpha = 0.5f; break;
            case "blocks raycasts": p.Panel.With<CanvasGroup>().BlocksRaycasts = false; break;
            case "colour": p.Inner.GetComponent<Image>()!.Color = new Color(0, 1, 0); break;
            case "fill": p.Inner.Transform.GetChild(0).GameObject.GetComponent<Image>()!.FillAmount = 0.9f; break;
            case "new child":
                var added = Rect(runtime, "added", p.List, Vector2.Zero, new Vector2(100, 25));
                added.With<Image>();
                break;
            // Destroy takes effect at the end of the frame, so the row would still be there in the
            // single step that the changed interface gets. DestroyImmediate removes it before that
            // step.
            case "destroy": runtime.DestroyImmediate(p.Rows[1].GameObject); break;
            case "other canvas": p.Overlay.SizeDelta = new Vector2(150, 60); break;
            case "sort order": p.OverlayCanvas.SortOrder = -1; break;
            case "spacing": p.List.GetComponent<VerticalLayoutGroup>()!.Spacing = 20; break;
            case "layout element": p.Rows[0].With<LayoutElement>().PreferredHeight = 50; break;
            case "toggle": p.Toggle.IsOn = false; break;
            case "slider": p.Slider.Value = 0.75f; break;
            // Moves the robot above the canvas and leaves the canvas's own transform alone, so the
            // change has to be noticed through the parent.
            case "world canvas moves": p.WorldCanvas.Transform.Parent!.LocalPosition = new Vector3(1.5f, -0.5f, 0); break;
            case "camera moves": p.Camera.Transform.LocalPosition = new Vector3(-2, 1, 0); break;
            case "camera zooms": p.Camera.OrthographicSize = 8; break;
            // A name without a branch fails here instead of passing as a second "nothing".
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>What the interface shows: every rectangle, every draw command, and what the pointer hits at each rectangle's centre.</summary>
    private static List<string> Shown(Runtime runtime)
    {
        // The two runtimes hold different objects, so references could never match. Text made of
        // paths, names and numbers can.
        var shown = new List<string>();
        foreach (var root in runtime.Roots)
            foreach (var rt in root.GetComponentsInChildren<RectTransform>())
            {
                var hit = runtime.Ui.Raycast(rt.ScreenRect.Center);
                shown.Add($"{rt.Transform.Path} {rt.ScreenRect} hits {hit?.Name ?? "nothing"}");
            }
        // Clip, colour and UV range are written out so that a change which moves no rectangle,
        // such as "colour", still alters the snapshot.
        foreach (var c in runtime.Ui.DrawList.Commands)
            shown.Add($"{c} clip {c.Clip} colour {c.Color} uv {c.UvMin} {c.UvMax}");
        return shown;
    }
}
