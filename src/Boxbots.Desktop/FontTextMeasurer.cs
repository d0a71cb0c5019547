using Boxbots.Engine.UI;
using System.Text;
using FontStashSharp;

namespace Boxbots.Desktop;

/// <summary>
/// Text in the bundled font through FontStashSharp: measures for the interface's layout (no graphics device
/// needed, so headless runs lay out text as the window does) and gives the window its fonts to draw with.
/// Text the font cannot draw (names, room names and chat lines typed anywhere) shows the replacement glyph.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer, IDisposable
{
    /// <summary>The glyph drawn for what the font cannot draw.</summary>
    public const char Replacement = '\uFFFD';

    private readonly FontSystem fonts;

    // Text goes to the library through this builder: its string overloads would need a string per line.
    private readonly StringBuilder scratch = new();

    public FontTextMeasurer(byte[] ttf)
    {
        // A code point the font lacks draws as U+FFFD instead of a blank.
        fonts = new FontSystem { DefaultCharacter = Replacement };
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

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) =>
        text.Length == 0 ? 0f : Font(fontSize).MeasureString(Drawable(text)).X;

    /// <summary>
    /// The text as the font library takes it, with every unpaired surrogate (which the library refuses) made the
    /// replacement glyph. The builder is this measurer's own and reused: it holds the text until the next call.
    /// </summary>
    public StringBuilder Drawable(ReadOnlySpan<char> text)
    {
        scratch.Clear().Append(text);
        for (int bad = FirstUnpaired(text, 0); bad >= 0; bad = FirstUnpaired(text, bad + 1)) scratch[bad] = Replacement;
        return scratch;
    }

    private static int FirstUnpaired(ReadOnlySpan<char> text, int from)
    {
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                return i;
            }
            if (char.IsLowSurrogate(c)) return i;
        }
        return -1;
    }

    public float LineHeight(float fontSize) => Font(fontSize).LineHeight;

    public void Dispose() => fonts.Dispose();
}
