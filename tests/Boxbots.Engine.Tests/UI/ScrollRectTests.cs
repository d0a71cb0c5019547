/*
 * Checks how a scroll view clips, scrolls and stops under fed wheel, mouse and touch input.
 * ScrollView builds the scene and runs the layout; a test then feeds input, steps frames and
 * compares the content's screen rectangle with the viewport, which spans y 100 to 300. Screen y
 * grows downward, so scrolling towards the last row lowers the content's Top. A frame has to run
 * between feeding and asserting.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200 x 200 scroll view at (100, 100) with ten 50-high button rows in a fitted column.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<Button> Rows) ScrollView(Runtime runtime, int count = 10)
    {
        var canvas = Canvas(runtime);
        var view = At(runtime, "ScrollViewBoxCraftMe", canvas, 100, 100, 200, 200);
        view.With<Image>();
        var scroll = view.With<ScrollRect>();
        // Anchors along the whole top edge with a width of 0 stretch the content to the viewport's
        // 200 pixels. The height of 10 is only a start, which the fitter replaces.
        var content = Rect(runtime, "Content", view, Vector2.Zero, new Vector2(0, 10), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1));
        var group = content.With<VerticalLayoutGroup>();
        // Without forced expansion a row keeps its preferred 50 pixels, so row i starts at y = 100
        // + 50 * i while unscrolled.
        group.ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        var rows = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            var row = Button(runtime, "row" + i, content, 0, 0);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            rows.Add(row);
        }
        // Frames have to run before a rectangle is read, since the rows are created 0 x 0 and get
        // their size from the layout.
        runtime.Step(2);
        return (scroll, content, rows);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_and_not_hit()
    {
        var runtime = NewRuntime();
        var (_, content, rows) = ScrollView(runtime);
        Assert.Equal(500, content.ScreenRect.Height, 3);
        var row5 = rows[5].GetComponent<RectTransform>()!.ScreenRect;
        AssertRect(new ScreenRect(100, 350, 200, 50), row5);
        // The command keeps the row's full rectangle and carries the viewport separately as its
        // clip. First throws if row 3, at y 250 to 300, was not drawn.
        var command = runtime.Ui.DrawList.Commands.First(c => c.Rect == rows[3].GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new ScreenRect(100, 100, 200, 200), command.Clip);
        // The last visible row is drawn; row 5 lies wholly outside and draws nothing.
        Assert.DoesNotContain(runtime.Ui.DrawList.Commands, c => c.Rect == row5);
        // Row 5 covers this point at y 350 to 400, so only the clipping keeps the raycast from
        // finding it.
        Assert.Null(runtime.Ui.Raycast(new Vector2(150, 375)));
        Assert.Equal(rows[1].GameObject, runtime.Ui.Raycast(new Vector2(150, 175)));
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_stops_at_its_ends()
    {
        var runtime = NewRuntime();
        var (scroll, content, rows) = ScrollView(runtime);
        runtime.Input.FeedMousePosition(new Vector2(150, 150));
        runtime.Input.FeedMouseScroll(new Vector2(0, -2));
        runtime.Step();
        runtime.Step();
        // Two notches of 30 units: the rows moved up by 60 pixels.
        Assert.Equal(40, content.ScreenRect.Top, 3);
        // 260 is 220 below the content's new top of 40, inside row 4, which spans 200 to 250
        // there.
        Assert.Equal(rows[4].GameObject, runtime.Ui.Raycast(new Vector2(150, 260)));

        // A turn past the end stops there in the frame it comes: the limits are checked where the move puts the content.
        runtime.Input.FeedMouseScroll(new Vector2(0, -100));
        runtime.Step();
        Assert.Equal(300, content.ScreenRect.Bottom, 3);
        runtime.Step();
        Assert.Equal(300, content.ScreenRect.Bottom, 3);
        // The normalized position runs from 1 at the top to 0 at the end.
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        runtime.Input.FeedMouseScroll(new Vector2(0, 100));
        runtime.Step(2);
        Assert.Equal(100, content.ScreenRect.Top, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_view_and_does_not_click_the_row()
    {
        var runtime = NewRuntime();
        var (_, content, rows) = ScrollView(runtime);
        int clicks = 0;
        rows[2].OnClick.AddListener(_ => clicks++);
        runtime.MouseDown(new Vector2(150, 230));
        runtime.MouseTo(new Vector2(150, 200));
        runtime.MouseTo(new Vector2(150, 170));
        // The rows followed the pointer by 60 pixels, so row 2 now spans 140 to 190 and the
        // release lands on it again. A count of 0 therefore shows that the drag itself cancels the
        // click.
        runtime.MouseUp(new Vector2(150, 170));
        runtime.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(40, content.ScreenRect.Top, 3);
        Assert.False(rows[2].IsPressed);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_between_its_ends()
    {
        var runtime = NewRuntime();
        var (scroll, content, _) = ScrollView(runtime);
        scroll.VerticalNormalizedPosition = 0;
        runtime.Step();
        Assert.Equal(300, content.ScreenRect.Bottom, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        runtime.Step();
        // Range 300 pixels: halfway puts the top 150 above the viewport's.
        Assert.Equal(-50, content.ScreenRect.Top, 3);
    }

    [Fact]
    public void A_finger_dragging_a_row_scrolls_the_view_like_the_mouse_and_does_not_click_the_row()
    {
        var runtime = NewRuntime();
        var (_, content, rows) = ScrollView(runtime);
        int clicks = 0;
        rows[2].OnClick.AddListener(_ => clicks++);
        runtime.Input.FeedTouch(0, new Vector2(150, 230), TouchPhase.Began);
        runtime.Step();
        foreach (float y in new[] { 200f, 170f, 140f })
        {
            runtime.Input.FeedTouch(0, new Vector2(150, y), TouchPhase.Moved);
            runtime.Step();
        }
        // The finger went from 230 to 140, so the content's top moves from 100 to 10, and row 2,
        // now at 110 to 160, is still under the finger when it lifts.
        runtime.Input.FeedTouch(0, new Vector2(150, 140), TouchPhase.Ended);
        runtime.Step(2);
        Assert.Equal(0, clicks);
        Assert.Equal(10, content.ScreenRect.Top, 3);

        // Dragging far past the end stops with the last row at the viewport's bottom.
        runtime.Input.FeedTouch(1, new Vector2(150, 290), TouchPhase.Began);
        runtime.Step();
        runtime.Input.FeedTouch(1, new Vector2(150, -600), TouchPhase.Moved);
        runtime.Step();
        runtime.Input.FeedTouch(1, new Vector2(150, -600), TouchPhase.Ended);
        runtime.Step(2);
        Assert.Equal(300, content.ScreenRect.Bottom, 3);
        Assert.Equal(rows[9].GameObject, runtime.Ui.Raycast(new Vector2(150, 275)));
    }

    [Fact]
    public void Content_shorter_than_the_viewport_stays_at_its_top_under_wheel_and_drag()
    {
        var runtime = NewRuntime();
        // Three rows make 150 pixels in a viewport of 200, so there is no range to scroll.
        var (_, content, rows) = ScrollView(runtime, count: 3);
        runtime.Input.FeedMousePosition(new Vector2(150, 150));
        runtime.Input.FeedMouseScroll(new Vector2(0, -3));
        runtime.Step(2);
        Assert.Equal(100, content.ScreenRect.Top, 3);
        // 280 is below the last row, which ends at 250, so this drag starts on the view itself and
        // not on a button.
        runtime.MouseDown(new Vector2(150, 280));
        runtime.MouseTo(new Vector2(150, 200));
        runtime.MouseTo(new Vector2(150, 120));
        runtime.MouseUp(new Vector2(150, 120));
        runtime.Step();
        Assert.Equal(100, content.ScreenRect.Top, 3);
        Assert.Equal(rows[0].GameObject, runtime.Ui.Raycast(new Vector2(150, 125)));
    }
}
