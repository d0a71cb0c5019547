namespace Boxbots.Engine.Input;

/// <summary>Mouse buttons; the numbers are the common engines' button indices (0 left, 1 right, 2 middle).</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
