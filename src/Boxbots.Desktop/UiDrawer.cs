/*
 * Turns a list of interface commands into SpriteBatch calls, in list order, so later commands
 * cover earlier ones. Draw groups neighbouring commands that share a clip rectangle into one batch
 * and hands each to DrawText or DrawImage. Images end in Blit, either directly or as the nine
 * pieces NineSlice cuts. Textures come from the shared TextureCache, and colours are premultiplied
 * by WorldDrawer.ToXna to suit the alpha blend state.
 */
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Boxbots.Desktop;

/// <summary>Draws the interface's draw list in screen pixels: images (plain, sprite, nine-sliced) and text lines, each cut to its clip rectangle.</summary>
internal sealed class UiDrawer
{
    /// <summary>
    /// Without the scissor test enabled here, the device would ignore ScissorRectangle and nothing
    /// would be clipped.
    /// </summary>
    private static readonly RasterizerState Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly FontTextMeasurer? fonts;

    public UiDrawer(GraphicsDevice device, TextureCache textures, FontTextMeasurer? fonts)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        this.textures = textures;
        this.fonts = fonts;
    }

    public void Draw(UiDrawList list)
    {
        var commands = list.Commands;
        if (commands.Count == 0) return;
        var screen = new Rectangle(0, 0, device.Viewport.Width, device.Viewport.Height);
        // Clip rectangle of the batch now open, or null while none is; it decides both when to
        // begin and whether a final End is due.
        Rectangle? open = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // Cutting to the viewport makes commands that lie wholly off screen come out empty,
            // and they are skipped.
            var clip = Rectangle.Intersect(ToRect(c.Clip), screen);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (open != clip)
            {
                // A deferred batch reaches the device only at End, so it must end before the
                // scissor changes; otherwise its commands would be cut to the new rectangle.
                if (open != null) batch.End();
                device.ScissorRectangle = clip;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissor);
                open = clip;
            }
            if (c.Kind == UiDrawKind.Text) DrawText(c);
            else DrawImage(c);
        }
        if (open != null) batch.End();
    }

    private void DrawText(in UiDrawCommand c)
    {
        // Written as a negated comparison so a not-a-number size is rejected along with zero and
        // negative ones. Without fonts, text is skipped and images still draw.
        if (fonts == null || c.Text.IsEmpty || !(c.FontSize > 0)) return;
        fonts.Font(c.FontSize).DrawText(batch, fonts.Drawable(c.Text.Span), new Vector2(c.Rect.X, c.Rect.Y), WorldDrawer.ToXna(c.Color));
    }

    private void DrawImage(in UiDrawCommand c)
    {
        var color = WorldDrawer.ToXna(c.Color);
        if (c.Sprite == null)
        {
            Blit(textures.White, new RectangleF(0, 0, 1, 1), new RectangleF(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), color);
            return;
        }
        // A picture that cannot be loaded becomes a plain rectangle in the command's colour.
        var texture = textures.Get(c.Sprite.TexturePath) ?? textures.White;
        var s = c.Sprite.Source;
        // UvMin and UvMax are fractions of the sprite's own area: with X 64, width 32 and U from
        // 0.5 to 1, the source starts at 80 and is 16 wide. The white pixel has no such area and
        // is used whole.
        var source = texture == textures.White
            ? new RectangleF(0, 0, 1, 1)
            : new RectangleF(s.X + c.UvMin.X * s.Width, s.Y + c.UvMin.Y * s.Height, (c.UvMax.X - c.UvMin.X) * s.Width, (c.UvMax.Y - c.UvMin.Y) * s.Height);
        var dest = new RectangleF(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        if (c.Sliced && texture != textures.White) NineSlice(texture, source, dest, c.SliceBorder, c.SliceScale, color);
        else Blit(texture, source, dest, color);
    }

    /// <summary>Corners keep their size (border × scale, shrunk to fit), edges stretch one way, the middle both.</summary>
    private void NineSlice(Texture2D texture, RectangleF src, RectangleF dst, System.Numerics.Vector4 border, float scale, XnaColor color)
    {
        float l = border.X, t = border.Y, r = border.Z, b = border.W;
        float k = scale > 0 ? scale : 1f;
        float dl = l * k, dt = t * k, dr = r * k, db = b * k;
        // Shrinks the two side borders together when they do not fit: 20 + 20 in a width of 30
        // gives 0.75, so 15 each and an empty middle. Height is fitted separately.
        float fitX = dl + dr > dst.Width && dl + dr > 0 ? dst.Width / (dl + dr) : 1f;
        float fitY = dt + db > dst.Height && dt + db > 0 ? dst.Height / (dt + db) : 1f;
        dl *= fitX; dr *= fitX; dt *= fitY; db *= fitY;
        // Four cut lines per axis bound three columns and three rows. Source cuts use the unscaled
        // border, destination cuts the scaled and fitted one.
        Span<float> sx = stackalloc float[] { src.X, src.X + l, src.Right - r, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + t, src.Bottom - b, src.Bottom };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + dl, dst.Right - dr, dst.Right };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + dt, dst.Bottom - db, dst.Bottom };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
            Blit(texture, new RectangleF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                new RectangleF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), color);
    }

    private void Blit(Texture2D texture, RectangleF src, RectangleF dst, XnaColor color)
    {
        // Drops empty pieces, such as a nine-slice middle with no room left, and not-a-number
        // sizes.
        if (!(src.Width > 0 && src.Height > 0 && dst.Width > 0 && dst.Height > 0)) return;
        // Whole source pixels for the sampler, and a scale that maps exactly onto the float destination.
        var whole = new Rectangle((int)MathF.Floor(src.X), (int)MathF.Floor(src.Y),
            Math.Max(1, (int)MathF.Ceiling(src.Right) - (int)MathF.Floor(src.X)),
            Math.Max(1, (int)MathF.Ceiling(src.Bottom) - (int)MathF.Floor(src.Y)));
        // A source from 2.5 to 5.2 widens to pixels 2 to 6, so a destination 20 wide gets scale 20
        // / 4 = 5.
        var scale = new Vector2(dst.Width / whole.Width, dst.Height / whole.Height);
        batch.Draw(texture, new Vector2(dst.X, dst.Y), whole, color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private static Rectangle ToRect(ScreenRect r)
    {
        // Rounds outward so partly covered edge pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        return new Rectangle(x, y, (int)MathF.Ceiling(r.Right) - x, (int)MathF.Ceiling(r.Bottom) - y);
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;
        public float Bottom => Y + Height;
    }
}
