using System.Text;

namespace Boxbots.Game.Match;

/// <summary>What a chat line may hold: one line of at most <see cref="MaxLength"/> characters, no control characters.</summary>
public static class ChatLine
{
    public const int MaxLength = 120;

    /// <summary>The line with control characters removed, trimmed and cut to <see cref="MaxLength"/>; "" when nothing is left.</summary>
    public static string Clean(string? line)
    {
        if (string.IsNullOrEmpty(line)) return "";
        var clean = new StringBuilder(Math.Min(line.Length, MaxLength));
        foreach (char c in line)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            clean.Append(c);
        }
        string text = clean.ToString().Trim();
        if (text.Length <= MaxLength) return text;
        // Never cut a surrogate pair in two.
        int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return text[..cut];
    }
}
