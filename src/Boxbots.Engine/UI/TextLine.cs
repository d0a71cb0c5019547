namespace Boxbots.Engine.UI;

/// <summary>One laid-out line of a text widget: where its characters are in the text, and its width in canvas units.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
