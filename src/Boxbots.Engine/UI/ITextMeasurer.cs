namespace Boxbots.Engine.UI;

/// <summary>Measures text in the font the host draws with. Sizes are pixels at the given font size.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}
