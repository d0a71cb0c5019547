/*
 * Compares two ways of filling a text, a string through Value and characters through SetValue, and
 * expects the same result. Scene builds a fresh runtime with one text, so the two sides are laid
 * out apart, and Drawn turns the draw commands into strings that can be compared by value. The
 * other tests cover reading Value between changes and copying the object.
 */
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

/// <summary>A text set from characters shows, measures and lays out exactly as the same string set as its value.</summary>
public class TextCharsTests
{
    private static (Runtime Runtime, Text Text) Scene(float width, bool wrap, bool bestFit)
    {
        var runtime = NewRuntime();
        var rt = At(runtime, "txt", Canvas(runtime), 10, 20, width, 30);
        var text = rt.With<Text>();
        text.FontSize = 10;
        text.Wrap = wrap;
        text.BestFit = bestFit;
        text.MinFontSize = 4;
        text.MaxFontSize = 12;
        // The fitter makes the height follow the line count, so a wrong line count also shows in
        // the rectangle's Size.
        rt.With<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return (runtime, text);
    }

    private static List<string> Drawn(Runtime runtime) =>
        runtime.Ui.DrawList.Commands.Select(c => $"{c.Kind} '{c.Text}' {c.FontSize} {c.Rect}").ToList();

    [Theory]
    // shown text, the text the characters replace, rectangle width, wrap, best fit
    [InlineData("", "old", 100, true, false)]
    [InlineData("12:robot", "", 100, false, false)]
    [InlineData("12:robot", "9:robot", 100, false, false)]
    [InlineData("9:robot", "12:robot", 100, false, false)]
    [InlineData("aaaa bbbb cccc", "x", 50, true, false)]
    [InlineData("aaaa bbbb cccc", "a much longer text than the one shown at the end", 50, true, false)]
    [InlineData("line one\r\nline two\n", "", 200, true, false)]
    [InlineData("aaaaaaaaaaaaaaaa bb", "zz", 40, true, true)]
    public void Characters_show_as_the_same_string(string shown, string before, float width, bool wrap, bool bestFit)
    {
        var (byString, s) = Scene(width, wrap, bestFit);
        // The earlier text gets a frame of its own, so anything wrongly kept from laying it out,
        // such as its longer lines, would show after the change.
        s.Value = before;
        byString.Step();
        s.Value = shown;
        byString.Step();
        var (byChars, c) = Scene(width, wrap, bestFit);
        c.SetValue(before.ToCharArray());
        byChars.Step();
        c.SetValue(shown.ToCharArray());
        byChars.Step();

        Assert.Equal(Drawn(byString), Drawn(byChars));
        Assert.Equal(s.GetComponent<RectTransform>()!.Size, c.GetComponent<RectTransform>()!.Size);
        Assert.Equal(s.LineCount, c.LineCount);
        Assert.Equal(s.UsedFontSize, c.UsedFontSize);
        // Line break characters count too: "line one\r\nline two\n" has a length of 19.
        Assert.Equal(shown.Length, c.Length);
        Assert.Equal(shown, c.Value);
    }

    [Fact]
    public void Reading_the_value_keeps_the_text_and_later_characters_still_show()
    {
        var (runtime, text) = Scene(200, false, false);
        text.SetValue("1:a");
        Assert.Equal("1:a", text.Value);
        text.SetValue("22:b");
        runtime.Step();
        // Four characters at 5 pixels each and one line of 12 pixels give 20x12.
        Assert.Equal(["Text '22:b' 10 (10, 20, 20x12)"], Drawn(runtime));
        text.Value = "x";
        runtime.Step();
        Assert.StartsWith("Text 'x'", Drawn(runtime)[0]);
    }

    [Fact]
    public void A_copy_of_a_text_set_from_characters_shows_them()
    {
        var (runtime, text) = Scene(200, false, false);
        text.SetValue("7:copied");
        var copy = runtime.Instantiate(text.GameObject, text.Transform.Parent);
        Assert.Equal("7:copied", copy.GetComponent<Text>()!.Value);
        text.SetValue("8:copied");
        // The copy has to hold its own characters; with a shared buffer it would now read
        // 8:copied.
        Assert.Equal("7:copied", copy.GetComponent<Text>()!.Value);
    }
}
