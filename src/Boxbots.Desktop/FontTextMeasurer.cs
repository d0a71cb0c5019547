using Boxbots.Engine.UI;
using FontStashSharp;

namespace Boxbots.Desktop;

/// <summary>
/// Text in the bundled font through FontStashSharp: measures for the interface's layout (no graphics device
/// needed, so headless runs lay out text as the window does) and gives the window its fonts to draw with.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer, IDisposable
{
    private readonly FontSystem fonts;

    public FontTextMeasurer(byte[] ttf)
    {
        fonts = new FontSystem();
        fonts.AddFont(ttf);
    }

    /// <summary>The first ".ttf" file of the content's "font" folder (ordinal name order), or null when there is none.</summary>
    public static FontTextMeasurer? FromContent(string contentRoot)
    {
        string folder = Path.Combine(contentRoot, "font");
        if (!Directory.Exists(folder)) return null;
        var files = Directory.GetFiles(folder, "*.ttf");
        if (files.Length == 0) return null;
        Array.Sort(files, StringComparer.Ordinal);
        return new FontTextMeasurer(File.ReadAllBytes(files[0]));
    }

    /// <summary>The font at a size in pixels (sizes below 1 are drawn at 1).</summary>
    public SpriteFontBase Font(float fontSize) => fonts.GetFont(MathF.Max(1f, fontSize));

    public float MeasureWidth(string text, float fontSize) => text.Length == 0 ? 0f : Font(fontSize).MeasureString(text).X;

    public float LineHeight(float fontSize) => Font(fontSize).LineHeight;

    public void Dispose() => fonts.Dispose();
}
