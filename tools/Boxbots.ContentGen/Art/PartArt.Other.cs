/*
 * Draws the wheels, power cells, gem pack and crates, along with the gem and coin they are filled
 * with. Wheel and Cell take a tier that sets sizes, counts and colours; Gem and Coin take a centre
 * and radius and paint onto the caller's canvas, so one drawing serves several sizes. Coin is
 * public because the interface art uses it too. Each picture is painted from back to front.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

public static partial class PartArt
{
    private static Canvas Wheel(int tier)
    {
        var c = New();
        // Tiers 3 and 4 share the largest radius, 30.5, which leaves 1.5 pixels to the canvas
        // edge.
        var radius = tier switch { 1 => 19f, 2 => 24f, _ => 30.5f };
        // Tier 4 has a 14-point star whose notches go 4 deep, giving a knobbly tyre; the others
        // are plain discs.
        var tyre = tier == 4 ? Shape.Star(32, 32, 14, radius, radius - 4, 0).Grow(0) : Shape.Circle(32, 32, radius);
        c.Fill(tyre, Ink.Outline);
        c.Fill(tyre.Grow(-2), Paint.Radial(new Vector2(28, 28), radius, Rgba.Hex("#4A505E"), Rgba.Hex("#2A2E38")));
        if (tier == 3)
        {
            for (var i = 0; i < 16; i++)
            {
                var a = i * 360f / 16;
                // One tread block at the top of the tyre (y 3.5 to 8.5) is turned about the hub in
                // steps of 22.5. Rotate takes degrees, unlike the radians used for the holes
                // below.
                c.Fill(Shape.Rect(30.5f, 32 - radius + 2, 3, 5, 1).Rotate(a, 32, 32), Rgba.Hex("#1B1F2B"));
            }
        }
        var rimR = radius * (tier == 4 ? 0.58f : 0.62f);
        var rimColour = tier switch { 1 => Rgba.Hex("#C9CED8"), 2 => Ink.TierColour(2), 3 => Ink.TierColour(3), _ => Ink.TierColour(7) };
        var rim = Shape.Circle(32, 32, rimR);
        c.Fill(rim, Ink.Outline);
        c.Fill(rim.Grow(-1.8f), Paint.Linear(new Vector2(32 - rimR, 32 - rimR), new Vector2(32 + rimR, 32 + rimR), rimColour.Lighten(0.45f), rimColour, rimColour.Darken(0.3f)));
        var spokes = tier switch { 1 => 0, 2 => 4, 3 => 5, _ => 6 };
        for (var i = 0; i < spokes; i++)
        {
            // Subtracting a quarter turn puts the first hole at the top, since y grows downward.
            // Tier 1 has no holes, so the loop does not run.
            var a = i * MathF.PI * 2 / spokes - MathF.PI / 2;
            var hole = Shape.Circle(32 + rimR * 0.55f * MathF.Cos(a), 32 + rimR * 0.55f * MathF.Sin(a), rimR * 0.2f);
            c.Fill(hole, Ink.Outline, 0.85f);
        }
        // At 0.3 of the rim radius the bolt stays clear of the holes, which begin at 0.35.
        Ink.HexBolt(c, 32, 32, Math.Max(3.5f, rimR * 0.3f), Rgba.Hex("#C9CED8"));
        // A disc minus itself moved 1.5 right and down leaves a thin crescent of light at the
        // upper left.
        c.Fill(Shape.Circle(32, 32, radius - 2).Subtract(Shape.Circle(33.5f, 33.5f, radius - 2)), Rgba.White, 0.25f);
        return c;
    }

    private static Canvas Cell(int tier)
    {
        var c = New();
        var frame = Square(6);
        Ink.Plate(c, frame, Rgba.Hex("#5A6478"));
        var slot = Shape.Rect(6, 6, 52, 52, 4);
        c.Fill(slot, Rgba.Hex("#2C3340"));
        var count = tier;
        // The cells share 40 pixels, each losing 4 as a gap: two cells are 16 wide, at x 14 and
        // 34. Four would be 6 wide, and the charge bars (w - 6) would shrink to nothing, so more
        // than three needs a new layout.
        var width = 40f / count;
        var glow = tier switch { 1 => Ink.TierColour(2), 2 => Rgba.Hex("#45E3FF"), _ => Ink.TierColour(7) };
        for (var i = 0; i < count; i++)
        {
            var x = 32 - 20 + i * width + 2;
            var w = width - 4;
            // The cap goes down before the can, which starts at y 13 and hides the cap's lower two
            // pixels.
            var cap = Shape.Rect(x + w * 0.3f, 9, w * 0.4f, 6, 1.5f);
            Ink.Plate(c, cap, Rgba.Hex("#C9CED8"), 1.5f, rim: 1);
            var can = Shape.Rect(x, 13, w, 42, Math.Min(5, w / 3));
            Ink.Plate(c, can, tier == 3 ? Rgba.Hex("#3A3F4B") : Rgba.Hex("#E8ECF2"));
            for (var b = 0; b < 4; b++)
            {
                var bar = Shape.Rect(x + 3, 44 - b * 8, w - 6, 6, 1.5f);
                c.Fill(bar, glow);
                c.Fill(bar.Subtract(bar.Move(0, 1.5f)), Rgba.White, 0.6f);
            }
        }
        Ink.Glow(c, 32, 34, 24, glow, 0.25f);
        return c;
    }

    private static void Gem(Canvas c, float cx, float cy, float r, Rgba colour)
    {
        // All corners are fractions of r: flat top at -0.85, widest at -0.35, point at +1. GemIcon
        // in the interface art repeats these proportions, so reshape both together.
        var gem = Shape.Polygon(cx - r, cy - r * 0.35f, cx - r * 0.5f, cy - r * 0.85f, cx + r * 0.5f, cy - r * 0.85f, cx + r, cy - r * 0.35f, cx, cy + r);
        c.Fill(gem, Ink.Outline);
        // The outline is a tenth of the radius but at least 1.2, so that small gems keep a visible
        // edge: radius 8 gets 1.2 and radius 20 gets 2.
        var g = gem.Grow(-Math.Max(1.2f, r * 0.1f));
        c.Fill(g, colour);
        // The facets are rough shapes clipped to g, so they cannot spill onto the outline. The
        // left lower facet gets no fill and keeps the base colour.
        c.Fill(g.Intersect(Shape.Rect(cx - r, cy - r, r * 2, r * 0.65f)), colour.Lighten(0.45f));
        c.Fill(g.Intersect(Shape.Polygon(cx - r * 0.35f, cy - r * 0.35f, cx + r * 0.35f, cy - r * 0.35f, cx, cy + r)), colour.Lighten(0.2f));
        c.Fill(g.Intersect(Shape.Polygon(cx + r * 0.35f, cy - r * 0.35f, cx + r, cy - r * 0.35f, cx, cy + r)), colour.Darken(0.25f));
        c.Fill(Shape.Star(cx - r * 0.35f, cy - r * 0.55f, 4, r * 0.28f, r * 0.08f), Rgba.White);
    }

    private static Canvas GemPack()
    {
        var c = New();
        Ink.Glow(c, 32, 34, 30, Rgba.Hex("#8FF7FF"), 0.5f);
        Gem(c, 17, 42, 12, Rgba.Hex("#2FB7E8"));
        Gem(c, 47, 42, 12, Rgba.Hex("#2FB7E8"));
        Gem(c, 32, 28, 20, Rgba.Hex("#3ED0F5"));
        return c;
    }

    private static Canvas CraftCrate(bool gems)
    {
        var c = New();
        var lid = Shape.Rect(3, 24, 58, 10, 3);
        var box = Shape.Rect(6, 30, 52, 32, 4);
        var trim = gems ? Rgba.Hex("#3E9BE8") : Rgba.Hex("#F5C542");
        // Box, then treasure, then lid: the lid covers y 24 to 34 and hides the lower tips of the
        // gems, which end at 28, so they seem to stick out of the crate.
        Ink.Plate(c, box, Rgba.Hex("#8A5A34"));
        c.Fill(Shape.Rect(26, 30, 12, 32), trim);
        c.Stroke(Shape.Rect(26, 30, 12, 32), 1.5f, Ink.Outline);
        if (gems)
        {
            Gem(c, 20, 18, 10, Rgba.Hex("#3ED0F5"));
            Gem(c, 42, 16, 12, Rgba.Hex("#A45CE8"));
            Gem(c, 31, 20, 8, Rgba.Hex("#5CC44E"));
        }
        else
        {
            foreach (var (x, y) in new[] { (18f, 20f), (30f, 14f), (44f, 19f), (24f, 10f) })
                Coin(c, x, y, 8);
        }
        Ink.Plate(c, lid, Rgba.Hex("#A86E40"));
        // The lid has covered the top of the box's trim, so the strip is painted again across it.
        c.Fill(Shape.Rect(26, 24, 12, 10), trim);
        c.Stroke(Shape.Rect(26, 24, 12, 10), 1.5f, Ink.Outline);
        Ink.Plate(c, Shape.Rect(28, 36, 8, 9, 2), Rgba.Hex("#C9CED8"), 1.5f, rim: 1);
        return c;
    }

    /// <summary>A gold coin seen face on, with a cog emblem.</summary>
    public static void Coin(Canvas c, float cx, float cy, float r)
    {
        var gold = Rgba.Hex("#F5C542");
        var coin = Shape.Circle(cx, cy, r);
        c.Fill(coin, Ink.Outline);
        c.Fill(coin.Grow(-Math.Max(1.2f, r * 0.12f)), Paint.Linear(new Vector2(cx - r, cy - r), new Vector2(cx + r, cy + r), gold.Lighten(0.5f), gold, Rgba.Hex("#C08A1E")));
        c.Stroke(Shape.Circle(cx, cy, r * 0.68f), Math.Max(1, r * 0.1f), Rgba.Hex("#C08A1E"));
        c.Fill(Shape.Star(cx, cy, 8, r * 0.5f, r * 0.36f, 0).Subtract(Shape.Circle(cx, cy, r * 0.16f)), Rgba.Hex("#B07A14"));
        // The subtracted disc is moved 0.15 r right and down, leaving a crescent of light about
        // 0.09 r thick at the upper left: some 2 pixels at radius 22.
        c.Fill(coin.Grow(-r * 0.12f).Subtract(Shape.Circle(cx + r * 0.15f, cy + r * 0.15f, r)), Rgba.White, 0.6f);
    }
}
