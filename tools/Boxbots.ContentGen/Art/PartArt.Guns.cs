/*
 * Draws the seven gun pictures that the part table lists as gun1 to gun7. Each method takes a
 * fresh 64 x 64 canvas from New, lays down Mount with the gun's tier, paints body, barrels and
 * details over it, and returns the canvas. Painting order is the only layering there is: a later
 * fill covers an earlier one, so moving a line changes what hides what. The guns lie along y = 32
 * and point right, toward x = 63.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

public static partial class PartArt
{
    private static readonly Rgba Gunmetal = Rgba.Hex("#5A6478");

    /// <summary>The mounting block every weapon sits on, with its tier's accent stripe.</summary>
    private static void Mount(Canvas c, int tier, Rgba body, float right = 26)
    {
        // Here right is the block's right edge, not its width: with 26 the block runs from x 2 to
        // 26 and the stripe from 5 to 23. Guns with a bulky breech pass a smaller value.
        var block = Shape.Rect(2, 12, right - 2, 40, 5);
        Ink.Plate(c, block, body);
        c.Fill(Shape.Rect(5, 44, right - 8, 4, 2), Ink.TierColour(tier));
        Ink.Bolt(c, 8, 18, 2.2f, body);
        Ink.Bolt(c, 8, 38, 2.2f, body);
    }

    /// <summary>A horizontal barrel as an outlined, cylinder-shaded bar.</summary>
    private static void Barrel(Canvas c, float x0, float x1, float cy, float thick, Rgba colour, float radius = 2)
    {
        var s = Shape.Rect(x0, cy - thick / 2, x1 - x0, thick, radius);
        c.Fill(s, Ink.Outline);
        // Shrinking by 1.5 leaves that much outline showing all round. The gradient still spans
        // the full thickness, light at the top and dark at the bottom.
        c.Fill(s.Grow(-1.5f), Paint.Vertical(cy - thick / 2, cy + thick / 2, colour.Lighten(0.45f), colour, colour.Darken(0.35f)));
    }

    private static Canvas Popgun()
    {
        var c = New();
        var green = Ink.TierColour(2);
        Mount(c, 1, Rgba.Hex("#9AA4AE"));
        Barrel(c, 20, 50, 32, 16, green, 5);
        // The muzzle ring starts at 46, before the first barrel ends at 50, so no gap shows
        // between them.
        Barrel(c, 46, 54, 32, 20, Rgba.Hex("#F2C230"), 3);
        c.Fill(Shape.Circle(54, 32, 4), Ink.Outline);
        return c;
    }

    private static Canvas Repeater()
    {
        var c = New();
        Mount(c, 2, Rgba.Hex("#7D8088"));
        var body = Shape.Rect(18, 18, 22, 28, 4);
        Ink.Plate(c, body, Rgba.Hex("#6F9E5A"));
        Barrel(c, 38, 60, 25, 7, Gunmetal);
        Barrel(c, 38, 60, 39, 7, Gunmetal);
        // The clamp covers y 21 to 43, just past the outer edges of the two barrels (21.5 and
        // 42.5), so it appears to hold both.
        Barrel(c, 44, 48, 32, 22, Rgba.Hex("#6F9E5A"), 1);
        var drum = Shape.Circle(29, 50, 8);
        Ink.Plate(c, drum, Rgba.Hex("#C98A4B"), rim: 1.5f);
        c.Fill(Shape.Circle(29, 50, 2.5f), Ink.Outline);
        return c;
    }

    private static Canvas Rifle()
    {
        var c = New();
        var blue = Ink.TierColour(3);
        Mount(c, 3, Rgba.Hex("#8FA6BE"));
        var body = Shape.Polygon(16, 24, 42, 24, 42, 40, 26, 40, 22, 46, 16, 46);
        Ink.Plate(c, body, Rgba.Hex("#3F5D86"));
        Barrel(c, 40, 63, 32, 6, Gunmetal, 1);
        Barrel(c, 56, 62, 32, 9, Gunmetal, 1);
        var scope = Shape.Rect(22, 13, 22, 8, 4);
        Ink.Plate(c, scope, Rgba.Hex("#2C3340"), rim: 1.5f);
        // This bracket runs from y 20 to 25, overlapping the scope's bottom (21) and the body's
        // top (24) by a pixel each to join them.
        c.Fill(Shape.Rect(30, 20, 4, 5), Ink.Outline);
        c.Fill(Shape.Circle(43, 17, 2.2f), blue.Lighten(0.4f));
        c.Fill(Shape.Rect(26, 30, 12, 3, 1.5f), blue);
        return c;
    }

    private static Canvas Gatling()
    {
        var c = New();
        Mount(c, 4, Rgba.Hex("#7D8088"));
        var body = Shape.Rect(16, 17, 20, 30, 6);
        Ink.Plate(c, body, Rgba.Hex("#6E5A9E"));
        // Three barrels 8 apart but 7 thick leave a one-pixel gap. The middle one is slightly
        // lighter, so it seems nearest.
        foreach (var y in new[] { 24f, 32f, 40f })
            Barrel(c, 30, 61, y, 7, Gunmetal.Lighten(y == 32 ? 0.1f : 0));
        // The bands span y 19 to 45, enough to wrap the whole barrel bundle (20.5 to 43.5).
        foreach (var x in new[] { 38f, 54f })
            Barrel(c, x, x + 5, 32, 26, Rgba.Hex("#F2C230"), 1.5f);
        Ink.Bolt(c, 26, 32, 3.5f, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Cannon()
    {
        var c = New();
        var orange = Ink.TierColour(5);
        Mount(c, 5, Rgba.Hex("#6A6F7A"), 22);
        var breech = Shape.Circle(26, 32, 14);
        Ink.Plate(c, breech, Rgba.Hex("#B34A2E"));
        Barrel(c, 28, 56, 32, 18, Rgba.Hex("#4A505E"), 4);
        var brake = Shape.Rect(51, 20, 12, 24, 3);
        Ink.Plate(c, brake, Rgba.Hex("#3A3F4B"), rim: 1.5f);
        c.Fill(Shape.Rect(55, 24, 3, 16, 1), Ink.Outline);
        // The rings stop half a pixel short of the barrel's edges (23 and 41), so a thin line of
        // outline survives above and below.
        foreach (var x in new[] { 36f, 44f })
            c.Fill(Shape.Rect(x, 23.5f, 3, 17, 1), orange);
        Ink.Bolt(c, 26, 32, 4, Rgba.Hex("#E0A060"));
        return c;
    }

    private static Canvas Laser()
    {
        var c = New();
        var cyan = Rgba.Hex("#45E3FF");
        Mount(c, 6, Rgba.Hex("#DDE4EC"));
        var body = Shape.Polygon(16, 20, 44, 24, 44, 40, 16, 44);
        Ink.Plate(c, body, Rgba.Hex("#F1F5F9"));
        Barrel(c, 42, 58, 32, 8, Rgba.Hex("#C5CFDA"));
        foreach (var x in new[] { 45f, 50f, 55f })
        {
            var ring = Shape.Rect(x - 1.5f, 25, 3, 14, 1.5f);
            c.Fill(ring, Ink.Outline);
            c.Fill(ring.Grow(-0.8f), cyan);
        }
        // The glow goes down before the lens, which keeps the lens edge sharp on top of it.
        Ink.Glow(c, 59, 32, 8, cyan);
        var lens = Shape.Circle(59, 32, 4);
        c.Fill(lens, Ink.Outline);
        c.Fill(lens.Grow(-1.2f), Rgba.Hex("#D9FBFF"));
        c.Fill(Shape.Rect(20, 29, 20, 6, 3), Ink.Outline);
        c.Fill(Shape.Rect(21, 30, 18, 4, 2), cyan);
        c.Fill(Shape.Rect(34, 26, 8, 2, 1), Ink.TierColour(6));
        return c;
    }

    private static Canvas Railgun()
    {
        var c = New();
        var violet = Rgba.Hex("#C77DFF");
        Mount(c, 7, Rgba.Hex("#3A3F4B"));
        var body = Shape.Rect(14, 18, 24, 28, 5);
        Ink.Plate(c, body, Rgba.Hex("#2E3345"));
        c.Fill(Shape.Rect(18, 22, 16, 3, 1.5f), Ink.TierColour(7));
        c.Fill(Shape.Rect(18, 39, 16, 3, 1.5f), Ink.TierColour(7));
        // Glow, beam and white core come first, then the rails at y 23 and 41. The rails leave
        // 26.5 to 37.5 open, so the beam (29 to 35) shows between them, and the clamps then cross
        // over everything.
        Ink.Glow(c, 48, 32, 14, violet, 0.6f);
        c.Fill(Shape.Rect(34, 29, 28, 6, 3), violet.WithAlpha(0.9f));
        c.Fill(Shape.Rect(34, 31, 28, 2, 1), Rgba.White);
        // The colour is the same value as Gunmetal, written out, so a change to that field does
        // not reach these rails.
        Barrel(c, 32, 63, 23, 7, Rgba.Hex("#5A6478"), 1);
        Barrel(c, 32, 63, 41, 7, Rgba.Hex("#5A6478"), 1);
        foreach (var x in new[] { 40f, 50f })
        {
            c.Fill(Shape.Rect(x, 19, 4, 26, 1.5f), Ink.Outline);
            c.Fill(Shape.Rect(x + 1, 20, 2, 24, 1), Ink.TierColour(7));
        }
        Ink.Bolt(c, 26, 32, 3.5f, violet);
        return c;
    }
}
