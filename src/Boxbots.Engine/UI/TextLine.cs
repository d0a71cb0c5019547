namespace Boxbots.Engine.UI;

/// <summary>One laid-out line of a text widget: its characters and width in canvas units.</summary>
internal readonly record struct TextLine(string Text, int Start, float Width);
