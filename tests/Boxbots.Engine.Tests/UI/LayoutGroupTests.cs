/*
 * Checks vertical, horizontal and grid groups, and the fitters that size a parent to its content,
 * against rectangles worked out by hand. Each test builds a canvas, sets up a group with children,
 * steps once to run the layout and then reads ScreenRect, which means nothing before that step.
 * The screen is 1280 by 720 with a canvas factor of 1, so canvas units equal pixels; rectangles
 * are x, y, width and height, with y counted down from the top. The last test also clicks a copied
 * row to check that copies do not share listeners.
 */
using System.Numerics;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The 10 by 10 size is only a start value: a group that controls its children replaces it and
    /// goes by the preferred height.
    /// </summary>
    private static RectTransform Row(Runtime runtime, Component parent, string name, float preferredHeight)
    {
        var rt = At(runtime, name, parent, 0, 0, 10, 10);
        rt.With<LayoutElement>().PreferredHeight = preferredHeight;
        return rt;
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_a_fitter_sizes_the_content_to_them()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var content = At(runtime, "Content", canvas, 100, 50, 300, 10);
        var group = content.With<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 10, 10);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Row(runtime, content, "a", 30);
        var b = Row(runtime, content, "b", 40);
        // This row and the ignored one ask for 99 so that a mistake would show: counting either
        // would add 99 + 5 to the content's height and push c down.
        var hidden = Row(runtime, content, "hidden", 99);
        hidden.GameObject.SetActive(false);
        var ignored = Row(runtime, content, "ignored", 99);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var c = Row(runtime, content, "c", 50);
        runtime.Step();

        // Height is 10 + 30 + 5 + 40 + 5 + 50 + 10 = 150, and the rows are 300 - 20 = 280 wide.
        // From the top, a starts at 50 + 10 = 60, b at 60 + 30 + 5 = 95 and c at 95 + 40 + 5 =
        // 140.
        AssertRect(new ScreenRect(100, 50, 300, 150), content.ScreenRect);
        AssertRect(new ScreenRect(110, 60, 280, 30), a.ScreenRect);
        AssertRect(new ScreenRect(110, 95, 280, 40), b.ScreenRect);
        AssertRect(new ScreenRect(110, 140, 280, 50), c.ScreenRect);
    }

    [Fact]
    public void A_horizontal_group_without_size_control_keeps_sizes_and_centres_the_row()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var bar = At(runtime, "bar", canvas, 0, 0, 400, 100);
        var group = bar.With<HorizontalLayoutGroup>();
        // Without control or expansion the group only places its children, so their own sizes from
        // At below are the ones that count.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 20;
        var a = At(runtime, "a", bar, 0, 0, 100, 40);
        var b = At(runtime, "b", bar, 0, 0, 60, 20);
        runtime.Step();
        // Row width 100 + 20 + 60 = 180, centred in 400: starts at 110.
        AssertRect(new ScreenRect(110, 30, 100, 40), a.ScreenRect);
        // Across the bar each child is centred by itself: (100 - 40) / 2 = 30 for a and (100 - 20)
        // / 2 = 40 for b. Along it, b starts at 110 + 100 + 20 = 230.
        AssertRect(new ScreenRect(230, 40, 60, 20), b.ScreenRect);
    }

    [Fact]
    public void Force_expand_shares_the_space_left_between_controlled_children()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var bar = At(runtime, "bar", canvas, 0, 0, 300, 50);
        // The group keeps its defaults, which control and expand both axes; that is why both
        // children end up 50 high, like the bar.
        bar.With<HorizontalLayoutGroup>();
        var a = At(runtime, "a", bar, 0, 0, 10, 10);
        a.With<LayoutElement>().PreferredWidth = 100;
        // Without a LayoutElement b asks for 0, its own width of 10 not counting, and so gets just
        // its half of the space left.
        var b = At(runtime, "b", bar, 0, 0, 10, 10);
        runtime.Step();
        // 300 - 100 preferred = 200 left, shared equally: 200 and 100.
        AssertRect(new ScreenRect(0, 0, 200, 50), a.ScreenRect);
        AssertRect(new ScreenRect(200, 0, 100, 50), b.ScreenRect);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns_and_its_fitter_counts_the_rows()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var grid = At(runtime, "grid", canvas, 0, 0, 200, 10);
        var g = grid.With<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        // A width of 200 would hold three columns (50 + 10 + 50 + 10 + 50 = 170), so two columns
        // show that the constraint decides and not the room.
        g.ConstraintCount = 2;
        grid.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(At(runtime, "cell" + i, grid, 0, 0, 1, 1));
        runtime.Step();
        // Five cells in two columns need three rows: 3 * 50 + 2 * 10 = 170. Cells repeat every 60
        // units, so cell 4, in column 0 of row 2, lies at (0, 120).
        AssertRect(new ScreenRect(0, 0, 200, 170), grid.ScreenRect);
        AssertRect(new ScreenRect(60, 0, 50, 50), cells[1].ScreenRect);
        AssertRect(new ScreenRect(0, 60, 50, 50), cells[2].ScreenRect);
        AssertRect(new ScreenRect(0, 120, 50, 50), cells[4].ScreenRect);
    }

    [Fact]
    public void A_flexible_grid_takes_as_many_columns_as_fit()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        // The width is an exact fit on purpose. The last column needs no spacing after it, so the
        // count is (170 + 10) / 60 = 3, whereas 170 / 60 rounded down would give only 2.
        var grid = At(runtime, "grid", canvas, 0, 0, 170, 200);
        var g = grid.With<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 4; i++) cells.Add(At(runtime, "cell" + i, grid, 0, 0, 1, 1));
        runtime.Step();
        // 50 + 10 + 50 + 10 + 50 = 170: three columns.
        AssertRect(new ScreenRect(120, 0, 50, 50), cells[2].ScreenRect);
        AssertRect(new ScreenRect(0, 60, 50, 50), cells[3].ScreenRect);
    }

    [Fact]
    public void Rows_copied_from_a_hidden_template_line_up_without_it_and_keep_their_own_handlers()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var content = At(runtime, "Content", canvas, 0, 0, 200, 10);
        var group = content.With<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        content.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var template = Button(runtime, "row", content, 0, 0);
        template.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        // The template stays in the group as its first child but inactive, so it must take no
        // room.
        template.GameObject.SetActive(false);

        var clicked = new List<string>();
        var rows = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            var copy = runtime.Instantiate(template.GameObject, content.Transform);
            copy.Name = "row" + i;
            // The copy comes from an inactive object and has to be switched on before the group
            // counts it.
            copy.SetActive(true);
            var button = copy.GetComponent<Button>()!;
            // Declared inside the loop, so each listener captures its own label. A click then
            // records both the captured label and the name of the button that raised it, and the
            // two must agree.
            string label = copy.Name;
            button.OnClick.AddListener(b => clicked.Add(label + ":" + b.Name));
            rows.Add(button);
        }
        runtime.Step();

        // Three rows of 40 make 120; counting the template would make 160 and move the last row
        // from 80 to 120.
        Assert.Equal(120, content.ScreenRect.Height, 3);
        AssertRect(new ScreenRect(0, 80, 200, 40), rows[2].GetComponent<RectTransform>()!.ScreenRect);
        runtime.Click(rows[1]);
        Assert.Equal(new[] { "row1:row1" }, clicked);
        // Listeners were added to the copies only, so a count above 0 would mean that a copy
        // shares its event with the template.
        Assert.Equal(0, template.OnClick.ListenerCount);
    }
}
