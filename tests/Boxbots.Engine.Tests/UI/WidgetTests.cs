/*
 * Checks toggles, sliders, text and filled images through their state, their events and what they
 * draw. Apart from the slider range test, which works on a bare GameObject, the tests build a
 * scene with the UiScene helpers, step it so that layout and drawing are done, and read the widget
 * or the draw list. Expected text sizes rest on a character advance of half the font size and a
 * line height of 1.2 times it.
 */
using System.Numerics;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The toggle has an image of its own for the box and a child image as Graphic, which is drawn
    /// only while the toggle is on. A null group leaves the toggle independent.
    /// </summary>
    private static Toggle MakeToggle(Runtime runtime, Component parent, string name, float x, ToggleGroup? group = null)
    {
        var rt = At(runtime, name, parent, x, 0, 40, 40);
        rt.With<Image>();
        var toggle = rt.With<Toggle>();
        var mark = At(runtime, "Checkmark", rt, 0, 0, 40, 40);
        toggle.Graphic = mark.With<Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_toggle_flips_on_click_and_its_event_carries_the_toggle()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var toggle = MakeToggle(runtime, canvas, "UI_Joy_JetBoot", 0);
        var seen = new List<(Toggle, bool)>();
        toggle.OnValueChanged.AddListener(t => seen.Add((t, t.IsOn)));
        runtime.Step();
        Assert.Equal(1, runtime.Ui.DrawList.Count);

        runtime.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, runtime.Ui.DrawList.Count);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // The click and the assignment each report once, while the change without notify is
        // absent. The listener reads IsOn, so the new state has to be set before the event is
        // raised.
        Assert.Equal(new[] { (toggle, true), (toggle, false) }, seen);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        // Membership comes from the Group property; the toggles are children of the canvas, not of
        // this object.
        var group = runtime.CreateObject("group", canvas.Transform).AddComponent<ToggleGroup>();
        var a = MakeToggle(runtime, canvas, "a", 0, group);
        var b = MakeToggle(runtime, canvas, "b", 100, group);
        runtime.Step();
        runtime.Click(a);
        runtime.Click(b);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // A second click on the toggle that is on must not switch it off, or the group would have
        // none on.
        runtime.Click(b);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_reports_changes_with_the_slider()
    {
        var slider = new GameObject("s").AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(s => seen.Add(s.Value));
        slider.Value = 150;
        slider.Value = -3;
        // The value is 0 at this point, already whole, so switching to whole numbers reports
        // nothing. 41.6 then rounds to 42.
        slider.WholeNumbers = true;
        slider.Value = 41.6f;
        slider.SetValueWithoutNotify(7);
        Assert.Equal(new[] { 100f, 0f, 42f }, seen);
        Assert.Equal(7, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value_and_moves_the_fill()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "Setting_Slider_Sound", canvas, 100, 100, 200, 20);
        rt.With<Image>();
        var slider = rt.With<Slider>();
        // Zero size with anchors from corner to corner makes area and fill as large as the slider,
        // until the slider sets the fill's extent.
        var area = Rect(runtime, "Fill Area", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = Rect(runtime, "Fill", area, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        fill.With<Image>();
        slider.FillRect = fill;
        runtime.Step();

        runtime.MouseDown(new Vector2(250, 110));
        // The pointer's place along the width gives the value: (250 - 100) / 200 = 0.75.
        Assert.Equal(0.75f, slider.Value, 3);
        runtime.MouseTo(new Vector2(150, 110));
        Assert.Equal(0.25f, slider.Value, 3);
        runtime.MouseUp(new Vector2(150, 110));
        AssertRect(new ScreenRect(100, 100, 50, 20), fill.ScreenRect);
    }

    [Fact]
    public void A_fitted_wrapping_text_has_the_height_of_its_lines_from_the_first_frame()
    {
        var runtime = NewRuntime();
        var rt = At(runtime, "txt", Canvas(runtime), 0, 0, 50, 30);
        var text = rt.With<Text>();
        text.FontSize = 10;
        text.Value = "aaaa bbbb cccc";
        // Only the height is fitted, so the width stays 50 and decides where the lines break.
        rt.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        runtime.Step();
        // "aaaa bbbb" and "cccc" at 5 px a character in 50 px: two lines of 12 px.
        Assert.Equal(2, text.LineCount);
        Assert.Equal(new Vector2(50, 24), rt.Size);
    }

    [Fact]
    public void Text_wraps_at_the_rectangle_and_is_placed_by_its_alignment()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "txt", canvas, 0, 0, 100, 100);
        var text = rt.With<Text>();
        text.FontSize = 10;
        text.Value = "aaaa bbbb cccc";
        text.Alignment = TextAnchor.MiddleRight;
        runtime.Step();
        // Fixed advance: 5 px a character at size 10, 12 px a line. "aaaa bbbb" is 45 px, all of it 70 px.
        var lines = runtime.Ui.DrawList.Commands;
        Assert.Equal(new[] { "aaaa bbbb cccc" }, lines.Select(c => c.Text.ToString()));
        rt.SizeDelta = new Vector2(50, 100);
        runtime.Step();
        lines = runtime.Ui.DrawList.Commands;
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, lines.Select(c => c.Text.ToString()));
        // The two lines make a block of 24 pixels, which starts at (100 - 24) / 2 = 38. Right
        // alignment works per line: 50 - 45 = 5 and 50 - 20 = 30.
        AssertRect(new ScreenRect(5, 38, 45, 12), lines[0].Rect);
        AssertRect(new ScreenRect(30, 50, 20, 12), lines[1].Rect);
        Assert.Equal(10, lines[0].FontSize);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var rt = At(runtime, "txt", canvas, 0, 0, 100, 30);
        var text = rt.With<Text>();
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 8;
        // The width decides here: size 21 would need 105 pixels, while one line at size 20 is 24
        // high and fits the 30.
        text.MaxFontSize = 40;
        text.Value = "0123456789";
        runtime.Step();
        // Ten characters at 0.5 em each fit 100 px at size 20.
        Assert.Equal(20, text.UsedFontSize);
    }

    [Theory]
    [InlineData(0.5f, FillMethod.Horizontal, 0, 0, 0, 50, 20)]
    [InlineData(0.5f, FillMethod.Horizontal, 1, 50, 0, 50, 20)]
    [InlineData(0.25f, FillMethod.Vertical, 0, 0, 15, 100, 5)]
    [InlineData(0f, FillMethod.Horizontal, 0, 0, 0, 0, 0)]
    public void A_filled_image_draws_its_fill_amount_from_its_origin(float amount, FillMethod method, int origin,
        float x, float y, float w, float h)
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        // Origin 0 is the left or the bottom edge, and 1 is the right edge for a horizontal fill.
        // A vertical 0.25 of 20 pixels is 5 high and so starts at y = 15.
        var image = At(runtime, "bar", canvas, 0, 0, 100, 20).With<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = amount;
        image.FillMethod = method;
        image.FillOrigin = origin;
        runtime.Step();
        // An empty fill adds no command at all, so there is no Commands[0] to read.
        if (w == 0)
        {
            Assert.Equal(0, runtime.Ui.DrawList.Count);
            return;
        }
        AssertRect(new ScreenRect(x, y, w, h), runtime.Ui.DrawList.Commands[0].Rect);
    }
}
