/*
 * Turns a text into line records that hold offsets into it, so no characters are copied. Break
 * clears the caller's list and cuts at line feeds, then passes each piece to Wrap, or straight to
 * AddLine when wrapping is off or the width is not positive. Both measure through the caller's
 * measurer.
 */
namespace Boxbots.Engine.UI;

/// <summary>Breaks text into lines: at line feeds always, and with wrapping at spaces (or inside a word too long for a line).</summary>
internal static class TextLayout
{
    public static void Break(ReadOnlySpan<char> text, float fontSize, float width, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap && width > 0) Wrap(text, start, lineEnd, fontSize, width, measurer, lines);
            else AddLine(text, start, lineEnd, fontSize, measurer, lines);
            // Tested after adding, so empty text gives one empty line and "a\n" gives two.
            if (end >= text.Length) break;
            start = end + 1;
        }
    }

    private static void Wrap(ReadOnlySpan<char> text, int start, int end, float size, float width, ITextMeasurer m, List<TextLine> lines)
    {
        // The loop below would add nothing here, and a blank line would lose its height.
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest run from lineStart that fits, preferring to end at a space.
            int fit = lineStart;
            int lastSpace = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (m.MeasureWidth(text[lineStart..i], size) > width + 0.01f) break;
                fit = i;
                if (i < end && text[i] == ' ') lastSpace = i;
            }
            int lineEnd;
            // With room for three equally wide characters, "ab cd" breaks at the space into "ab"
            // and "cd", and "abcdef" into "abc" and "def". Taking at least one character keeps the
            // loop advancing when none fits.
            if (fit == end) lineEnd = end;
            else if (lastSpace > lineStart) lineEnd = lastSpace;
            else lineEnd = Math.Max(fit, lineStart + 1);
            AddLine(text, lineStart, lineEnd, size, m, lines);
            // Spaces at a break belong to neither line; those opening a paragraph stay.
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static void AddLine(ReadOnlySpan<char> text, int start, int end, float size, ITextMeasurer m, List<TextLine> lines) =>
        lines.Add(new TextLine(start, end - start, m.MeasureWidth(text[start..end], size)));
}
