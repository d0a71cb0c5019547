using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

/// <summary>
/// The house style shared by every picture: dark outlines, a flat or gently graded body, a light rim
/// along the top and a shaded rim along the bottom, light coming from the top left.
/// </summary>
public static class Ink
{
    public static readonly Rgba Outline = Rgba.Hex("#1B1F2B");

    /// <summary>Rarity accents by tier 1..7: grey, green, blue, purple, orange, red, gold.</summary>
    public static readonly Rgba[] Tier =
    [
        Rgba.Hex("#9AA4AE"), Rgba.Hex("#5CC44E"), Rgba.Hex("#3E9BE8"), Rgba.Hex("#A45CE8"),
        Rgba.Hex("#F08A24"), Rgba.Hex("#E84545"), Rgba.Hex("#F5C542"),
    ];

    public static Rgba TierColour(int tier) => Tier[Math.Clamp(tier, 1, 7) - 1];

    /// <summary>An outlined, shaded body: the shape's outer edge is the outline's outer edge.</summary>
    public static void Plate(Canvas c, Shape s, Rgba colour, float outline = 2f, bool graded = true, float rim = 2.5f)
    {
        c.Fill(s, Outline);
        var inner = s.Grow(-outline);
        var (top, bottom) = VerticalExtent(c, inner);
        Paint body = graded ? Paint.Vertical(top, bottom, colour.Lighten(0.18f), colour, colour.Darken(0.2f)) : colour;
        c.Fill(inner, body);
        Rims(c, inner, rim);
    }

    /// <summary>A light rim along the top and a darker one along the bottom of a shape.</summary>
    public static void Rims(Canvas c, Shape inner, float rim = 2.5f, float light = 0.38f, float dark = 0.28f)
    {
        c.Fill(inner.Subtract(inner.Move(0, rim)), Rgba.White, light);
        c.Fill(inner.Subtract(inner.Move(0, -rim)), Rgba.Black, dark);
    }

    /// <summary>A diagonal gloss band clipped to a shape.</summary>
    public static void Gloss(Canvas c, Shape s, float x, float width, float opacity = 0.22f)
    {
        var band = Shape.Polygon(x, -10, x + width, -10, x + width - 90, 100, x - 90, 100);
        c.Fill(s.Intersect(band), Rgba.White, opacity);
    }

    /// <summary>A round rivet or bolt head.</summary>
    public static void Bolt(Canvas c, float x, float y, float r, Rgba colour)
    {
        c.Fill(Shape.Circle(x, y, r), Outline);
        c.Fill(Shape.Circle(x, y, r - 1f), Paint.Linear(new Vector2(x - r, y - r), new Vector2(x + r, y + r), colour.Lighten(0.5f), colour.Darken(0.25f)));
        c.Fill(Shape.Circle(x - r * 0.3f, y - r * 0.3f, r * 0.3f), Rgba.White, 0.7f);
    }

    /// <summary>A hexagonal bolt head.</summary>
    public static void HexBolt(Canvas c, float x, float y, float r, Rgba colour)
    {
        var hex = Shape.Star(x, y, 6, r, r, 0);
        c.Fill(hex, Outline);
        c.Fill(hex.Grow(-1f), Paint.Linear(new Vector2(x - r, y - r), new Vector2(x + r, y + r), colour.Lighten(0.45f), colour.Darken(0.3f)));
        c.Fill(Shape.Circle(x, y, r * 0.3f), colour.Darken(0.4f));
    }

    /// <summary>A soft radial glow.</summary>
    public static void Glow(Canvas c, float x, float y, float r, Rgba colour, float strength = 0.8f) =>
        c.Fill(Shape.Circle(x, y, r), Paint.Radial(new Vector2(x, y), r, colour.WithAlpha(strength), colour.WithAlpha(strength * 0.35f), colour.WithAlpha(0)));

    /// <summary>Black-and-yellow warning stripes clipped to a shape.</summary>
    public static void Hazard(Canvas c, Shape area, float spacing = 8f, Rgba? stripe = null)
    {
        c.Fill(area, Rgba.Hex("#F2C230"));
        for (var x = -64f; x < 200f; x += spacing * 2)
            c.Fill(area.Intersect(Shape.Polygon(x, -10, x + spacing, -10, x + spacing - 80, 100, x - 80, 100)), stripe ?? Outline);
    }

    /// <summary>Top and bottom pixel rows that a shape covers on a canvas.</summary>
    public static (float Top, float Bottom) VerticalExtent(Canvas c, Shape s)
    {
        float top = c.Height, bottom = 0;
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (s.Distance(new Vector2(x + 0.5f, y + 0.5f)) < 0)
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y + 1);
                    break;
                }
            }
        }
        return top < bottom ? (top, bottom) : (0, c.Height);
    }
}
