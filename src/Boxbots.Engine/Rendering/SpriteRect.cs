namespace Boxbots.Engine.Rendering;

/// <summary>A rectangle of a picture in pixels, origin top left.</summary>
public readonly record struct SpriteRect(int X, int Y, int Width, int Height)
{
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
