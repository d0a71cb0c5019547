/*
 * Paints the armour pictures of the part set: the core, square blocks in seven materials, a wedge
 * in two tiers and a half-height slab. Each method takes a canvas from New, lays down an outlined
 * body, adds its details from back to front and returns the canvas. The coordinates assume a 64 x
 * 64 picture centred on (32, 32). Ink supplies the outlines, rims, bolts and gloss, and Corners
 * places bolts. The methods keep no state between calls, so the order in which they run doesn't
 * matter.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

public static partial class PartArt
{
    private static Canvas Core()
    {
        var c = New();
        var frame = Square(9);
        Ink.Plate(c, frame, Rgba.Hex("#F2A03D"));
        Ink.Hazard(c, Shape.Rect(12, 3.5f, 40, 5, 1), 5);
        // The window is filled dark and then again 2 px smaller to leave an outline. The gradient
        // below is centred on (32, 33), the middle of this rectangle.
        var window = Shape.Rect(9, 11, 46, 44, 7);
        c.Fill(window, Ink.Outline);
        c.Fill(window.Grow(-2), Paint.Radial(new Vector2(32, 33), 30, Rgba.Hex("#B8FFFF"), Rgba.Hex("#33D6F0"), Rgba.Hex("#0B5E8A")));
        var plate = Shape.Rect(14, 21, 36, 24, 8);
        Ink.Plate(c, plate, Rgba.Hex("#39445C"), 2, rim: 2);
        // Each light is a glow of radius 8 with a bright bar centred on it. The glows reach from
        // 24 and 40 to x = 32, where they meet, and the bar follows its glow so that it stays
        // crisp.
        foreach (var x in new[] { 24f, 40f })
        {
            Ink.Glow(c, x, 32, 8, Rgba.Hex("#7CFFFF"));
            c.Fill(Shape.Rect(x - 4, 29, 8, 6, 3), Rgba.Hex("#E8FFFF"));
        }
        c.Fill(Shape.Rect(26, 39, 12, 2.5f, 1.2f), Rgba.Hex("#7CFFFF"));
        foreach (var (x, y) in new[] { (6f, 6f), (58f, 6f), (6f, 58f), (58f, 58f) })
            Ink.Bolt(c, x, y, 3, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Wood()
    {
        var c = New();
        var s = Square(3);
        var wood = Rgba.Hex("#C98A4B");
        Ink.Plate(c, s, wood, graded: false);
        // Shrinking by 2 matches the default outline of Ink.Plate, so whatever is clipped to this
        // shape leaves the dark edge alone.
        var inner = s.Grow(-2);
        foreach (var y in new[] { 22f, 42f })
            c.Fill(inner.Intersect(Shape.Rect(0, y - 1, 64, 2)), wood.Darken(0.45f));
        // The constant seed keeps the grain the same on each run. Each line draws its y, then x,
        // then length, so changing that order changes the picture.
        var prng = new Prng(11);
        for (var i = 0; i < 9; i++)
        {
            var y = prng.Range(6, 58);
            var x = prng.Range(4, 30);
            c.Fill(inner.Intersect(Shape.Line(x, y, x + prng.Range(10, 26), y, 1)), wood.Darken(0.25f), 0.8f);
        }
        // The frame is what lies outside the 46 px square. It is painted after the planks and
        // grain to cover them there, so they show inside the square alone.
        var frameBand = inner.Subtract(Shape.Rect(9, 9, 46, 46));
        c.Fill(frameBand, wood.Lighten(0.1f));
        c.Stroke(Shape.Rect(9, 9, 46, 46), 1.6f, wood.Darken(0.5f));
        // The brace runs from lower left to upper right and is cut to the square before it is
        // shrunk, so its outline also closes its ends.
        var brace = Shape.Line(11, 53, 53, 11, 8).Intersect(Shape.Rect(9, 9, 46, 46));
        c.Fill(brace, Ink.Outline);
        c.Fill(brace.Grow(-1.5f), wood.Lighten(0.12f));
        foreach (var (x, y) in new[] { (5f, 5f), (59f, 5f), (5f, 59f), (59f, 59f), (32f, 5f), (32f, 59f), (5f, 32f), (59f, 32f) })
            c.Fill(Shape.Circle(x, y, 1.5f), Rgba.Hex("#3A2A20"));
        // The frame fill has covered the rims that Ink.Plate painted, so they are put back last.
        Ink.Rims(c, inner, 2, 0.3f, 0.3f);
        return c;
    }

    private static Canvas Iron()
    {
        var c = New();
        var s = Square(4);
        var iron = Rgba.Hex("#7D8088");
        Ink.Plate(c, s, iron);
        var panel = Shape.Rect(11, 11, 42, 42, 3);
        c.Fill(panel, iron.Darken(0.18f));
        c.Stroke(panel, 1.2f, Ink.Outline, 0.6f);
        var prng = new Prng(21);
        // Rust centres stay between 14 and 50, but a patch up to 7 px wide to each side can spill
        // past the panel's edge at 11 or 53. The bolts come later and stay on top of it.
        for (var i = 0; i < 5; i++)
            c.Fill(Shape.Ellipse(prng.Range(14, 50), prng.Range(14, 50), prng.Range(3, 7), prng.Range(2, 5)), Rgba.Hex("#A0552A"), 0.55f);
        for (var i = 0; i < 4; i++)
        {
            // Positions are 12, 25.3, 38.6 and 51.9, an even row between the corners.
            var t = 12 + i * 13.3f;
            Ink.Bolt(c, t, 6, 2.2f, iron);
            Ink.Bolt(c, t, 58, 2.2f, iron);
            // The top and bottom rows take four bolts each. The sides take the middle two, since
            // the first and last would crowd the ends of those rows, which makes twelve in total.
            if (i is 1 or 2)
            {
                Ink.Bolt(c, 6, t, 2.2f, iron);
                Ink.Bolt(c, 58, t, 2.2f, iron);
            }
        }
        return c;
    }

    private static Canvas Steel()
    {
        var c = New();
        var s = Square(5);
        var steel = Rgba.Hex("#8FA6BE");
        Ink.Plate(c, s, steel);
        var panel = Shape.Rect(10, 10, 44, 44, 4);
        Ink.Plate(c, panel, steel.Lighten(0.08f), 1.5f);
        var groove = Shape.Line(16, 16, 48, 48, 3).Union(Shape.Line(48, 16, 16, 48, 3));
        c.Fill(groove, steel.Darken(0.35f));
        // The groove moved down and right, less the groove itself, leaves a thin sliver on its far
        // side. Lit, it makes the cross look cut in under light from the top left.
        c.Fill(groove.Move(0.8f, 0.8f).Subtract(groove), Rgba.White, 0.4f);
        foreach (var (x, y) in Corners(6))
            Ink.Bolt(c, x, y, 2.8f, steel);
        // The 40 is the band's left edge at y = -10, and the band slants left on its way down. At
        // the panel's top, y = 10, it covers about 23.6 to 31.6.
        Ink.Gloss(c, panel, 40, 8);
        return c;
    }

    private static Canvas Alloy()
    {
        var c = New();
        var s = Square(6);
        var alloy = Rgba.Hex("#CBD6E2");
        Ink.Plate(c, s, alloy);
        // The warning strips go over the finished plate, and the panel from y = 14 to 50 leaves 4
        // px of bare metal next to each.
        Ink.Hazard(c, Shape.Rect(3, 3, 58, 7, 2), 6);
        Ink.Hazard(c, Shape.Rect(3, 54, 58, 7, 2), 6);
        var panel = Shape.Rect(9, 14, 46, 36, 5);
        Ink.Plate(c, panel, Rgba.Hex("#9EB2C8"), 1.5f);
        // A dark slot with a coloured bar 1 px smaller on each side, centred on y = 32.
        c.Fill(Shape.Rect(14, 29, 36, 6, 3), Ink.Outline);
        c.Fill(Shape.Rect(15, 30, 34, 4, 2), Ink.TierColour(4).Lighten(0.2f));
        foreach (var (x, y) in new[] { (14f, 20f), (50f, 20f), (14f, 44f), (50f, 44f) })
            Ink.HexBolt(c, x, y, 3, alloy);
        Ink.Gloss(c, panel, 44, 7);
        return c;
    }

    private static Canvas Titanium()
    {
        var c = New();
        var s = Square(7);
        var ti = Rgba.Hex("#7385C8");
        // Built by hand because Ink.Plate can grade a body only from top to bottom, while this one
        // is graded corner to corner. The 2 px outline and the rims follow that method's defaults.
        c.Fill(s, Ink.Outline);
        var inner = s.Grow(-2);
        c.Fill(inner, Paint.Linear(new Vector2(0, 0), new Vector2(64, 64), Rgba.Hex("#B6C3F2"), ti, Rgba.Hex("#4A4F9A")));
        Ink.Rims(c, inner);
        var raised = Shape.Rect(8, 8, 48, 48, 6);
        Ink.Plate(c, raised, Rgba.Hex("#8E9FE0"), 1.5f);
        var hex = Shape.Star(32, 32, 6, 12, 12, 0);
        Ink.Plate(c, hex, Rgba.Hex("#5D6AC0"), 1.5f, rim: 1.5f);
        c.Fill(Shape.Star(32, 32, 6, 6, 6, 0), Ink.TierColour(5));
        // The highlight is centred 1 px up and left of the coloured centre, towards the light.
        c.Fill(Shape.Star(31, 31, 6, 3, 3, 0), Rgba.White, 0.6f);
        foreach (var (x, y) in Corners(14))
            Ink.HexBolt(c, x, y, 3.2f, Rgba.Hex("#C8D0F0"));
        Ink.Gloss(c, raised, 30, 6, 0.18f);
        Ink.Gloss(c, raised, 42, 3, 0.18f);
        return c;
    }

    private static Canvas Carbon()
    {
        var c = New();
        var s = Square(6);
        c.Fill(s, Ink.Outline);
        var inner = s.Grow(-2);
        var trim = Rgba.Hex("#E84545");
        // The trim colour fills the whole body, and the weave then covers its middle, so red
        // remains as a border.
        c.Fill(inner, trim);
        var weave = Shape.Rect(6, 6, 52, 52, 4);
        c.Fill(weave, Rgba.Hex("#262A31"));
        // Thirteen cells of 4 px make 52, exactly the weave's width and height, so changing the
        // cell size means changing the count too.
        for (var y = 0; y < 13; y++)
        {
            for (var x = 0; x < 13; x++)
            {
                // Clipping to the weave trims the corner cells to its rounded corners. Shades
                // alternate like a chessboard: cell (1, 0) has an odd sum and gets the darker one.
                var cell = Shape.Rect(6 + x * 4, 6 + y * 4, 4, 4).Intersect(weave);
                var shade = (x + y) % 2 == 0 ? Rgba.Hex("#3C424D") : Rgba.Hex("#2D3239");
                c.Fill(cell, Paint.Vertical(6 + y * 4, 10 + y * 4, shade.Lighten(0.15f), shade));
            }
        }
        // The edge line comes after the cells, which would otherwise paint over its inner half.
        c.Stroke(weave, 1.5f, Ink.Outline);
        Ink.Rims(c, inner, 2);
        Ink.Gloss(c, weave, 24, 10, 0.12f);
        Ink.Gloss(c, weave, 40, 4, 0.12f);
        foreach (var (x, y) in Corners(10))
            Ink.Bolt(c, x, y, 2.6f, Rgba.Hex("#DDE2EA"));
        return c;
    }

    private static Canvas Diamond()
    {
        var c = New();
        var s = Square(7);
        var gold = Rgba.Hex("#F5C542");
        Ink.Plate(c, s, gold);
        var tread = Shape.Rect(6, 6, 52, 52, 5);
        c.Fill(tread, Ink.Outline);
        var face = tread.Grow(-1.5f);
        c.Fill(face, Paint.Vertical(6, 58, Rgba.Hex("#E9F3FA"), Rgba.Hex("#A9BED0")));
        for (var y = 0; y < 7; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                // Odd rows shift by 3.6, about half the 7.3 spacing, so the studs interlock. The
                // last stud of row 1 is centred at 10 + 43.8 + 3.6 = 57.4, beyond the face's edge
                // at 56.5, which is why each stud is clipped to the face.
                var cx = 10 + x * 7.3f + (y % 2) * 3.6f;
                var cy = 10 + y * 7.3f;
                var angle = (x + y) % 2 == 0 ? 45f : -45f;
                var bump = Shape.Rect(cx - 3.5f, cy - 1, 7, 2, 1).Rotate(angle, cx, cy).Intersect(face);
                // The shadow is the stud moved down and right, and it must come first so that the
                // stud covers all but a sliver.
                c.Fill(bump.Move(0.7f, 0.7f), Rgba.Hex("#6C8092"));
                c.Fill(bump, Rgba.White, 0.9f);
            }
        }
        var gem = Shape.Star(32, 32, 4, 15, 15);
        // The glow tints the studs around the gem, so it goes after them and before the gem.
        Ink.Glow(c, 32, 32, 22, Rgba.Hex("#8FF7FF"), 0.7f);
        c.Fill(gem, Ink.Outline);
        var g = gem.Grow(-2);
        c.Fill(g, Rgba.Hex("#5FD8F0"));
        // Three quarters of the gem are recoloured as facets, brightest at the upper left and
        // darkest at the lower right. The lower left keeps the base colour.
        c.Fill(g.Intersect(Shape.Polygon(32, 14, 32, 32, 14, 32)), Rgba.Hex("#D8FCFF"));
        c.Fill(g.Intersect(Shape.Polygon(32, 14, 50, 32, 32, 32)), Rgba.Hex("#9CEEFA"));
        c.Fill(g.Intersect(Shape.Polygon(32, 50, 50, 32, 32, 32)), Rgba.Hex("#2AA6CC"));
        c.Fill(Shape.Star(26, 24, 4, 4, 1.2f), Rgba.White);
        foreach (var (x, y) in Corners(5))
            Ink.HexBolt(c, x, y, 2.8f, gold);
        return c;
    }

    /// <summary>
    /// The right angle is at the lower left, and the slope falls from upper left to lower right.
    /// Tier 1 gets the steel colour and any other tier the blue, while the stripe and hex bolt need
    /// tier 2 exactly.
    /// </summary>
    private static Canvas Wedge(int tier)
    {
        var c = New();
        var s = Shape.Polygon(1, 1, 1, 63, 63, 63).Grow(0);
        var colour = tier == 1 ? Rgba.Hex("#8FA6BE") : Rgba.Hex("#7385C8");
        Ink.Plate(c, s, colour);
        var inner = Shape.Polygon(9, 20, 9, 55, 44, 55);
        Ink.Plate(c, inner, colour.Lighten(0.08f), 1.5f);
        if (tier == 2)
        {
            // The stripe runs parallel to the slope with its middle about 2.1 px inside the edge,
            // so without the clip it would paint over the 2 px outline.
            c.Fill(Shape.Line(9, 12, 51, 54, 3).Intersect(s.Grow(-2)), Ink.TierColour(5));
            Ink.HexBolt(c, 18, 45, 3, Rgba.Hex("#C8D0F0"));
        }
        else
        {
            Ink.Bolt(c, 18, 45, 2.6f, colour);
        }
        Ink.Bolt(c, 6, 12, 2.4f, colour);
        Ink.Bolt(c, 6, 58, 2.4f, colour);
        Ink.Bolt(c, 52, 58, 2.4f, colour);
        return c;
    }

    private static Canvas Slab()
    {
        var c = New();
        // The body covers y = 17 to 47, centred on 32, and the slot and bolt pairs below keep to
        // the same middle line.
        var s = Shape.Rect(1, 17, 62, 30, 4);
        var steel = Rgba.Hex("#8FA6BE");
        Ink.Plate(c, s, steel);
        c.Fill(Shape.Rect(10, 24, 44, 16, 3), steel.Darken(0.15f));
        c.Fill(Shape.Rect(14, 30, 36, 4, 2), steel.Darken(0.4f));
        foreach (var x in new[] { 6f, 58f })
        {
            Ink.Bolt(c, x, 24, 2.4f, steel);
            Ink.Bolt(c, x, 40, 2.4f, steel);
        }
        return c;
    }

    /// <summary>
    /// Gives four points, each inset from both nearest edges of the 64 px square. An inset of 6
    /// gives (6, 6), (58, 6), (6, 58) and (58, 58); it is measured to the bolt's centre, so it must
    /// exceed the bolt's radius to keep the head inside the picture.
    /// </summary>
    private static (float X, float Y)[] Corners(float inset) =>
        [(inset, inset), (64 - inset, inset), (inset, 64 - inset), (64 - inset, 64 - inset)];
}
