/*
 * Holds four edge widths as a value whose equality and hash both rest on the same four fields, so
 * equal paddings hash alike.
 */
namespace Boxbots.Engine.UI;

/// <summary>Space inside a layout group's edges, canvas units.</summary>
public struct Padding : IEquatable<Padding>
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    /// <summary>
    /// Arguments run left, right, top, bottom, not clockwise; all are floats, so a swapped pair
    /// still compiles.
    /// </summary>
    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    public readonly bool Equals(Padding other) => Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}
