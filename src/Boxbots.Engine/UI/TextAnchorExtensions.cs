namespace Boxbots.Engine.UI;

internal static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (downward, as text runs).</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
