using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.UI;

/// <summary>
/// One thing to draw for the interface, in screen pixels (origin top left, y down). The host draws the
/// commands of <see cref="UiDrawList"/> in order, each cut to its <see cref="Clip"/> rectangle.
/// </summary>
public readonly struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    /// <summary>Where to draw. For text: the line's box; the text starts at its top left.</summary>
    public ScreenRect Rect { get; init; }

    /// <summary>Nothing outside this rectangle is drawn (the screen, or a scroll view's viewport).</summary>
    public ScreenRect Clip { get; init; }

    /// <summary>Tint of the sprite, fill of a plain rectangle, or colour of the text (alpha included).</summary>
    public Color Color { get; init; }

    /// <summary>The picture to draw; null draws a plain rectangle.</summary>
    public Sprite? Sprite { get; init; }

    /// <summary>The part of the sprite's source rectangle to show, as fractions from its top left (0,0 to 1,1 is all of it).</summary>
    public Vector2 UvMin { get; init; }

    /// <inheritdoc cref="UvMin"/>
    public Vector2 UvMax { get; init; }

    /// <summary>Draw as nine slices: the borders keep their size, the middle stretches.</summary>
    public bool Sliced { get; init; }

    /// <summary>Slice borders in sprite pixels: left, top, right, bottom.</summary>
    public Vector4 SliceBorder { get; init; }

    /// <summary>Screen pixels per sprite pixel for the slice borders.</summary>
    public float SliceScale { get; init; }

    /// <summary>The line's characters (text commands), valid until the text widget next changes.</summary>
    public ReadOnlyMemory<char> Text { get; init; }

    /// <summary>Font size in screen pixels (text commands).</summary>
    public float FontSize { get; init; }

    public override string ToString() =>
        Kind == UiDrawKind.Text ? $"text '{Text}' {FontSize:0.#}px at {Rect}" : $"image {Sprite?.ToString() ?? "plain"} at {Rect}";
}
