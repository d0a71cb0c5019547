using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>
/// A picture, or a rectangle of one: the texture's resource path (the host decodes its pixels), the source
/// rectangle in pixels (origin top left), the pivot (0..1 of the rectangle, from its bottom left) and the
/// number of pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string texturePath, int textureWidth, int textureHeight)
        : this(texturePath, textureWidth, textureHeight, new SpriteRect(0, 0, textureWidth, textureHeight)) { }

    public Sprite(string texturePath, int textureWidth, int textureHeight, SpriteRect source,
        Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        if (textureWidth <= 0 || textureHeight <= 0) throw new ArgumentException($"'{texturePath}' has no pixels");
        if (source.Width <= 0 || source.Height <= 0 || source.X < 0 || source.Y < 0
            || source.X + source.Width > textureWidth || source.Y + source.Height > textureHeight)
            throw new ArgumentException($"'{texturePath}': rectangle {source} lies outside the {textureWidth}x{textureHeight} picture");
        if (!(pixelsPerUnit > 0)) throw new ArgumentException($"'{texturePath}': pixels per unit must be above zero");
        TexturePath = texturePath;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
        Source = source;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Pixels per world unit when none is given: 64, the scale every picture under content/sprites is drawn at.</summary>
    public const float DefaultPixelsPerUnit = 64f;

    /// <summary>Resource path of the picture file ("box/gun1.png").</summary>
    public string TexturePath { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }

    /// <summary>The rectangle of the picture this sprite shows, pixels, origin top left.</summary>
    public SpriteRect Source { get; }

    /// <summary>The point the sprite is placed and turned about, 0..1 of its rectangle from the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Natural size in world units.</summary>
    public Vector2 Size => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>A sprite showing another rectangle of the same picture (sheets and animation frames).</summary>
    public Sprite Slice(SpriteRect source, Vector2? pivot = null) =>
        new(TexturePath, TextureWidth, TextureHeight, source, pivot ?? Pivot, PixelsPerUnit);

    public override string ToString() => $"{TexturePath} {Source}";
}
