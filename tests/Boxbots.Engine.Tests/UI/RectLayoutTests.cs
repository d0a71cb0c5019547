/*
 * Checks how anchors, pivots, offsets, object scale and canvas scale become screen rectangles, and
 * how canvases are ordered, seen through a camera and updated when components come and go. Offsets
 * count y upwards while screen rectangles count it downwards from the top, so signs flip between
 * set-up and expectation. Most tests build a scene, call Step and compare; a change made after a
 * step shows only after another one. The scale formula is tested by itself, without a runtime.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// In the fourth row the anchor and pivot are the bottom right corner and the offset is (-5,
    /// 5). The right edge is then 1280 - 5 = 1275 and the bottom edge 720 - 5 = 715, and a size of
    /// 50 puts the top left at (1225, 665).
    /// </summary>
    public static TheoryData<float[], float, float, float[]> Placements => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, position xy, size xy → screen rect at 1280x720 (factor 1)
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, 1280, 720, new float[] { 590, 335, 100, 50 } },
        { new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 200, 40 }, 1280, 720, new float[] { 10, 20, 200, 40 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, 1280, 720, new float[] { 10, 10, 1260, 700 } },
        { new float[] { 1, 0, 1, 0, 1, 0, -5, 5, 50, 50 }, 1280, 720, new float[] { 1225, 665, 50, 50 } },
        // Twice the reference resolution: everything doubles.
        { new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 200, 40 }, 2560, 1440, new float[] { 20, 40, 400, 80 } },
        { new float[] { 1, 0, 1, 0, 1, 0, -5, 5, 50, 50 }, 2560, 1440, new float[] { 2450, 1330, 100, 100 } },
        // Half width and height stretch: anchors at 25%..75% of the canvas.
        { new float[] { .25f, .25f, .75f, .75f, .5f, .5f, 0, 0, 0, 0 }, 1280, 720, new float[] { 320, 180, 640, 360 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rectangle_lands_where_its_anchors_pivot_and_offsets_put_it(float[] p, float w, float h, float[] expected)
    {
        var runtime = NewRuntime(w, h);
        var canvas = Canvas(runtime);
        // The size is added to the span between the anchors. With anchors at opposite corners, -20
        // gives 1280 - 20 = 1260 by 700, while with both anchors on one point it is the plain
        // size.
        var rt = Rect(runtime, "r", canvas, new Vector2(p[6], p[7]), new Vector2(p[8], p[9]),
            new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[4], p[5]));
        runtime.Step();
        AssertRect(new ScreenRect(expected[0], expected[1], expected[2], expected[3]), rt.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    // Blended on a log scale: 2^(0.5 * log2(1.5)) = sqrt(1.5).
    [InlineData(1920, 720, 0.5f, 1.2247449f)]
    public void Scale_with_screen_size_blends_width_and_height(float w, float h, float match, float factor)
    {
        // ScaleFor works from the canvas's settings and the size passed in, so no runtime or
        // layout is needed. Width gives 1920 / 1280 = 1.5 and height 720 / 720 = 1; a match of 0
        // takes the first, 1 the second.
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(factor, canvas.ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void The_object_scale_shrinks_a_panel_and_its_children_about_its_pivot()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        // Anchors from zero to one with no extra size make the panel fill the canvas, with its
        // pivot in the middle. Half scale about (640, 360) leaves 640 by 360 starting at (320,
        // 180).
        var panel = Rect(runtime, "panel_main", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var child = At(runtime, "corner", panel, 0, 0, 100, 100);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        runtime.Step();
        AssertRect(new ScreenRect(320, 180, 640, 360), panel.ScreenRect);
        AssertRect(new ScreenRect(320, 180, 50, 50), child.ScreenRect);
        // Size stays in the rectangle's own units; the scale shows only in ScreenRect, where the
        // same child is 50 by 50.
        Assert.Equal(new Vector2(100, 100), child.Size);
    }

    [Fact]
    public void A_canvas_of_constant_pixel_size_ignores_the_screen_size()
    {
        var runtime = NewRuntime(2560, 1440);
        var canvas = Canvas(runtime);
        // The screen is twice the reference size, so with scaling left on the rectangle would be
        // (20, 20, 200, 200).
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rt = At(runtime, "r", canvas, 10, 10, 100, 100);
        runtime.Step();
        AssertRect(new ScreenRect(10, 10, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void A_screen_point_maps_back_into_a_rectangle_from_its_pivot()
    {
        var runtime = NewRuntime(2560, 1440);
        var canvas = Canvas(runtime);
        // The point tested below, (300, 250), is 100 pixels right of and 50 below the top left at
        // (200, 200). Divided by the factor 2 that is 50 and 25, and y is negative because local y
        // points up.
        var rt = At(runtime, "r", canvas, 100, 100, 200, 100);
        runtime.Step();
        // Canvas factor 2: the rectangle spans (200,200)-(600,400) on screen; its pivot is its top left.
        Assert.Equal(new Vector2(50, -25), rt.ScreenToLocal(new Vector2(300, 250)));
    }

    [Fact]
    public void Inactive_objects_are_neither_laid_out_nor_drawn()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var shown = At(runtime, "shown", canvas, 0, 0, 10, 10);
        shown.With<Image>();
        var hidden = At(runtime, "hidden", canvas, 20, 0, 10, 10);
        hidden.With<Image>();
        hidden.GameObject.SetActive(false);
        runtime.Step();
        Assert.Equal(1, runtime.Ui.DrawList.Count);
        // Frame 0 is the value of a rectangle that no layout has reached yet.
        Assert.Equal(0, hidden.LayoutFrame);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_whatever_order_they_came_on()
    {
        var runtime = NewRuntime();
        // Created in the opposite order to the one expected, so drawing in creation order would
        // fail. The list runs from back to front: the lowest sort order comes first.
        var top = Canvas(runtime, "top", sortOrder: 5);
        var bottom = Canvas(runtime, "bottom", sortOrder: -1);
        At(runtime, "a", top, 0, 0, 10, 10).With<Image>().Color = Color.Red;
        At(runtime, "b", bottom, 0, 0, 10, 10).With<Image>().Color = Color.Blue;
        runtime.Step();
        var commands = runtime.Ui.DrawList.Commands;
        Assert.Equal(Color.Blue, commands[0].Color);
        Assert.Equal(Color.Red, commands[1].Color);
    }

    [Fact]
    public void A_world_canvas_stands_at_its_object_seen_through_the_main_camera_and_takes_no_pointer()
    {
        var runtime = NewRuntime();
        runtime.CreateObject("Main Camera").AddComponent<Camera>().IsMain = true;
        // Made before the world canvas, yet expected after it in the draw list: world canvases lie
        // behind those of the screen.
        At(runtime, "hud_image", Canvas(runtime), 0, 0, 10, 10).With<Image>().Color = Color.Red;
        var label = runtime.CreateObject("canvac");
        label.Transform.LocalPosition = new Vector3(1, 2, 0);
        // 200 by 50 canvas units at this scale are 2 by 0.5 world units.
        label.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        label.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var name = Rect(runtime, "txt_name", label.GetComponent<RectTransform>()!, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        name.With<Image>().Color = Color.Blue;
        // The canvas is centred on its object, which appears at (640 + 72, 360 - 144) = (712,
        // 216). Taking off half of 144 by 36 gives the top left corner (640, 198).
        runtime.Step();

        // 720 pixels show 10 world units: 72 pixels a unit, 0.72 a canvas unit; (1, 2) is 72 right and 144 up of the centre.
        AssertRect(new ScreenRect(640, 198, 144, 36), name.ScreenRect);
        Assert.Equal(Color.Blue, runtime.Ui.DrawList.Commands[0].Color);
        Assert.Equal(Color.Red, runtime.Ui.DrawList.Commands[1].Color);
        // The point lies inside the blue image, so null shows that the world canvas is passed
        // over, not missed.
        Assert.Null(runtime.Ui.Raycast(new Vector2(700, 210)));
    }

    [Fact]
    public void Components_added_and_removed_after_a_layout_count_at_the_next_one()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var panel = At(runtime, "panel", canvas, 0, 0, 100, 100);
        runtime.Step();
        // The panel is laid out but has no graphic, so there is nothing to draw until the Image is
        // added.
        Assert.Equal(0, runtime.Ui.DrawList.Count);

        var image = panel.With<Image>();
        runtime.Step();
        Assert.Equal(1, runtime.Ui.DrawList.Count);

        var group = panel.With<CanvasGroup>();
        group.Alpha = 0.5f;
        runtime.Step();
        // The group's alpha must reach the colour of the image's command, although the image
        // itself was not touched.
        Assert.Equal(0.5f, runtime.Ui.DrawList.Commands[0].Color.A, 3);

        // Removed at the end of the frame, so gone from the next one's layout.
        runtime.Destroy(group);
        runtime.Destroy(image);
        runtime.Step(2);
        Assert.Equal(0, runtime.Ui.DrawList.Count);
    }
}
