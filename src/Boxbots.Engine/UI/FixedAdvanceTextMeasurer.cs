namespace Boxbots.Engine.UI;

/// <summary>
/// A stand-in measurer for hosts without fonts (headless runs and tests): every character is
/// <see cref="Advance"/> × the font size wide and a line is <see cref="LineFactor"/> × the font size high.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public float Advance { get; init; } = 0.5f;
    public float LineFactor { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * Advance * fontSize;

    public float LineHeight(float fontSize) => LineFactor * fontSize;
}
