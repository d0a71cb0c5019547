namespace Boxbots.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A rectangle filled with a sprite (or, with no sprite, plain colour), tinted by the colour.</summary>
    Image,

    /// <summary>One line of text, drawn from the rectangle's top left at the font size.</summary>
    Text,
}
