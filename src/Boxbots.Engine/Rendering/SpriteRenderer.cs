using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's placement, tinted by <see cref="Color"/>. With no sprite it draws a plain
/// rectangle of <see cref="DrawSize"/> in that colour. A mirrored placement (turned 180 degrees about the
/// vertical axis) draws the picture flipped, as does <see cref="FlipX"/>; both together cancel.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    /// <summary>Tint, multiplied with the picture's pixels.</summary>
    public Color Color = Color.White;

    /// <summary>Flip the picture about the pivot along x.</summary>
    public bool FlipX;

    /// <summary>Flip the picture about the pivot along y.</summary>
    public bool FlipY;

    /// <summary>Size in local units; zero takes the sprite's natural size.</summary>
    public Vector2 DrawSize;

    /// <summary>The size drawn, in local units (before the placement's scale).</summary>
    public Vector2 Size => DrawSize != Vector2.Zero ? DrawSize : Sprite?.Size ?? Vector2.Zero;

    /// <summary>True when the picture appears flipped left-to-right on screen (own flip, mirrored placement or both cancelling).</summary>
    public bool DrawsFlippedX => FlipX != Transform.Mirrored;

    /// <summary>
    /// The picture's corners in world space, in texture order: bottom left, bottom right, top right, top left
    /// of the source rectangle. The host maps the matching texture corners onto them, so flips and mirroring
    /// come out of the geometry.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var size = Size;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = -pivot.X * size.X, x1 = (1f - pivot.X) * size.X;
        float y0 = -pivot.Y * size.Y, y1 = (1f - pivot.Y) * size.Y;
        if (FlipX) (x0, x1) = (-x0, -x1);
        if (FlipY) (y0, y1) = (-y0, -y1);
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(x0, y0), m);
        corners[1] = Vector2.Transform(new Vector2(x1, y0), m);
        corners[2] = Vector2.Transform(new Vector2(x1, y1), m);
        corners[3] = Vector2.Transform(new Vector2(x0, y1), m);
    }

    /// <summary>Texture coordinates (0..1, origin top left) of the source rectangle; the whole texture with no sprite.</summary>
    public void GetTextureCoordinates(out Vector2 min, out Vector2 max)
    {
        if (Sprite == null)
        {
            min = Vector2.Zero;
            max = Vector2.One;
            return;
        }
        var s = Sprite.Source;
        min = new Vector2((float)s.X / Sprite.TextureWidth, (float)s.Y / Sprite.TextureHeight);
        max = new Vector2((float)(s.X + s.Width) / Sprite.TextureWidth, (float)(s.Y + s.Height) / Sprite.TextureHeight);
    }
}
