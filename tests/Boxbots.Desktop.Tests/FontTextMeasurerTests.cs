namespace Boxbots.Desktop.Tests;

/// <summary>Text the shipped font cannot draw measures (and so draws) as the replacement glyph, never throws.</summary>
public sealed class FontTextMeasurerTests : IDisposable
{
    private readonly FontTextMeasurer fonts = FontTextMeasurer.FromContent(ContentRoot()) ?? throw new InvalidOperationException("no font");

    public void Dispose() => fonts.Dispose();

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boxbots.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Boxbots.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    // text → how many replacement glyphs and which plain text it measures as
    [InlineData("名前", 2, "")]
    [InlineData("[😀]", 1, "[]")]
    [InlineData("ok\u0001", 1, "ok")]
    public void Undrawable_text_measures_as_the_replacement_glyph(string text, int replaced, string rest)
    {
        float glyph = fonts.MeasureWidth(FontTextMeasurer.Replacement.ToString(), 20);
        Assert.True(glyph > 0);

        Assert.Equal(replaced * glyph + fonts.MeasureWidth(rest, 20), fonts.MeasureWidth(text, 20), 0.5f);
    }

    [Fact]
    public void Drawable_text_keeps_pairs_and_mends_only_unpaired_surrogates()
    {
        const string fine = "héllo 😀";
        Assert.Equal(fine, fonts.Drawable(fine).ToString());
        Assert.Equal("\uFFFDa\uFFFD", fonts.Drawable("\udc00a\ud800").ToString());
        // Unpaired surrogates are built here: test case data would not carry them through unchanged.
        float glyph = fonts.MeasureWidth(FontTextMeasurer.Replacement.ToString(), 20);
        Assert.Equal(glyph + fonts.MeasureWidth("x", 20), fonts.MeasureWidth(new string(['\ud800', 'x']), 20), 0.5f);
        Assert.Equal(fonts.MeasureWidth("a", 20) + glyph, fonts.MeasureWidth(new string(['a', '\udc00']), 20), 0.5f);
    }
}
