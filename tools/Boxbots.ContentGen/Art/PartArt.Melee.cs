/*
 * Draws the five melee weapons and the missile launchers. The melee methods start with New and
 * Mount, then build the weapon toward the right edge; Launcher draws its own box instead of a
 * mount and serves all four missile parts through its tube count. The more complex outlines are
 * made by joining, cutting and clipping shapes before any paint goes down, so that one outline
 * runs round the whole silhouette. Later fills cover earlier ones, so the order of the lines
 * matters.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

public static partial class PartArt
{
    private static readonly Rgba Blade = Rgba.Hex("#DCE6F0");

    private static Canvas Knife()
    {
        var c = New();
        Mount(c, 1, Rgba.Hex("#9AA4AE"), 18);
        var handle = Shape.Rect(14, 27, 16, 10, 3);
        Ink.Plate(c, handle, Rgba.Hex("#8A5A34"), rim: 1.5f);
        c.Fill(Shape.Rect(28, 22, 5, 20, 2), Ink.Outline);
        c.Fill(Shape.Rect(29, 23, 3, 18, 1.5f), Rgba.Hex("#C9CED8"));
        var blade = Shape.Polygon(33, 25, 52, 25, 63, 33, 33, 39);
        Ink.Plate(c, blade, Blade, 1.8f, rim: 1.5f);
        // The bright cutting edge is clipped to the blade shrunk by 1.8, the same figure given to
        // Plate above, so it stays off the outline.
        c.Fill(Shape.Polygon(33, 35, 63, 33, 33, 39).Intersect(blade.Grow(-1.8f)), Rgba.White, 0.7f);
        return c;
    }

    private static Canvas Saw()
    {
        var c = New();
        Mount(c, 2, Rgba.Hex("#7D8088"), 20);
        c.Fill(Shape.Line(14, 32, 36, 32, 10), Ink.Outline);
        c.Fill(Shape.Line(14, 32, 36, 32, 7), Rgba.Hex("#6F9E5A"));
        var teeth = new Vector2[48];
        for (var i = 0; i < 48; i++)
        {
            var a = i * MathF.PI * 2 / 48;
            // The radius repeats every three points (27, 24.5, 23), so 48 points make 16 teeth,
            // each falling away gradually and then jumping back to the tip. The blade centre is
            // (37, 32), so point 0 lands at x 64, the canvas edge; a larger radius would run off
            // it.
            var r = i % 3 == 0 ? 27f : i % 3 == 1 ? 24.5f : 23f;
            teeth[i] = new Vector2(37 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
        }
        var disk = Shape.Polygon(teeth);
        c.Fill(disk, Ink.Outline);
        c.Fill(disk.Grow(-1.8f), Paint.Linear(new Vector2(14, 8), new Vector2(60, 56), Rgba.White, Blade, Rgba.Hex("#8FA0B2")));
        c.Stroke(Shape.Circle(37, 32, 15), 1.5f, Rgba.Hex("#8FA0B2"));
        foreach (var k in new[] { 0, 1, 2 })
        {
            // Three holes 120 degrees apart, turned by 0.4 radians. At 11 from the centre with
            // radius 3 they fill 8 to 14, between the hub (7) and the engraved circle (15).
            var a = k * MathF.PI * 2 / 3 + 0.4f;
            c.Fill(Shape.Circle(37 + 11 * MathF.Cos(a), 32 + 11 * MathF.Sin(a), 3), Ink.Outline, 0.8f);
        }
        Ink.Plate(c, Shape.Circle(37, 32, 7), Ink.TierColour(2), rim: 1.5f);
        Ink.HexBolt(c, 37, 32, 3, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Axe()
    {
        var c = New();
        Mount(c, 3, Rgba.Hex("#8FA6BE"), 18);
        var handle = Shape.Rect(12, 28, 42, 8, 3);
        Ink.Plate(c, handle, Rgba.Hex("#B34A2E"), rim: 1.5f);
        foreach (var x in new[] { 22f, 28f })
            c.Fill(Shape.Rect(x, 28, 2.5f, 8), Ink.Outline, 0.6f);
        // The big circle gives the curved cutting edge, which reaches x 63. The polygon cuts it to
        // a flare from the narrow neck at x 42, and the two small circles hollow out the upper and
        // lower back.
        var head = Shape.Circle(14, 32, 49).Intersect(Shape.Polygon(42, 24, 56, 3, 64, 3, 64, 61, 56, 61, 42, 40))
            .Subtract(Shape.Circle(46, 5, 9)).Subtract(Shape.Circle(46, 59, 9));
        Ink.Plate(c, head, Rgba.Hex("#A9BBCC"));
        // The subtracted circle is the edge circle moved 4 left, leaving a bright strip about 2.2
        // wide at mid height, from x 59 to 61.2.
        c.Fill(head.Grow(-1.8f).Subtract(Shape.Circle(10, 32, 49)), Rgba.White, 0.8f);
        Ink.Bolt(c, 47, 32, 3, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Chainsaw()
    {
        var c = New();
        Mount(c, 4, Rgba.Hex("#7D8088"), 16);
        var bar = Shape.Rect(26, 22, 37, 20, 10);
        // The silhouette grows from the bar tooth by tooth, while bar is kept for the guide plate
        // below.
        var teeth = bar;
        for (var x = 29f; x < 60f; x += 5)
        {
            // Upper tips lean right (x + 4) and lower tips left (x + 1), as on a chain running
            // round the bar.
            teeth = teeth.Union(Shape.Polygon(x, 22.5f, x + 4, 17, x + 5, 22.5f));
            teeth = teeth.Union(Shape.Polygon(x, 41.5f, x + 1, 47, x + 5, 41.5f));
        }
        c.Fill(teeth, Ink.Outline);
        c.Fill(teeth.Grow(-1.2f), Rgba.Hex("#6A7080"));
        var guide = bar.Grow(-3.5f);
        c.Fill(guide, Paint.Vertical(25, 39, Rgba.White, Blade, Rgba.Hex("#9DAEC0")));
        c.Fill(Shape.Rect(32, 30, 26, 4, 2), Rgba.Hex("#8FA0B2"));
        // Painted after the bar so that the engine, ending at x 34, hides the bar's left end at
        // 26.
        var engine = Shape.Rect(12, 16, 22, 32, 6);
        Ink.Plate(c, engine, Ink.TierColour(5));
        for (var y = 22f; y < 44f; y += 5)
            c.Fill(Shape.Rect(16, y, 14, 2.5f, 1), Ink.Outline, 0.7f);
        Ink.Bolt(c, 30, 32, 3, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Drill()
    {
        var c = New();
        Mount(c, 5, Rgba.Hex("#3A3F4B"), 18);
        var collar = Shape.Rect(14, 17, 16, 30, 4);
        Ink.Plate(c, collar, Ink.TierColour(7));
        var cone = Shape.Polygon(28, 14, 63, 32, 28, 50);
        c.Fill(cone, Ink.Outline);
        var face = cone.Grow(-2f);
        c.Fill(face, Paint.Vertical(14, 50, Rgba.Hex("#FFF0B8"), Rgba.Hex("#E8B84A"), Rgba.Hex("#9C6A1E")));
        // The slanted grooves start left of the cone and run past its tip; clipping to face trims
        // them, so the loop bounds need not match the cone.
        for (var x = 26f; x < 66f; x += 7)
            c.Fill(face.Intersect(Shape.Line(x, 52, x + 9, 12, 2.5f)), Rgba.Hex("#6E4A14"), 0.8f);
        c.Fill(face.Intersect(Shape.Rect(28, 18, 40, 5)), Rgba.White, 0.35f);
        foreach (var y in new[] { 22f, 42f })
            Ink.Bolt(c, 22, y, 2.6f, Rgba.Hex("#C9CED8"));
        return c;
    }

    private static Canvas Launcher(int tubes)
    {
        var c = New();
        // Values other than 1, 2 and 3 fall to the last arm here and in the two switches below,
        // and so draw the four-tube, tier 7 launcher.
        var body = tubes switch
        {
            1 => Rgba.Hex("#6F8A4A"),
            2 => Rgba.Hex("#5E7F8F"),
            3 => Rgba.Hex("#6E5A9E"),
            _ => Rgba.Hex("#3A3F4B"),
        };
        var tier = tubes switch { 1 => 2, 2 => 3, 3 => 4, _ => 7 };
        var box = Shape.Rect(2, 6, 50, 52, 6);
        Ink.Plate(c, box, body);
        Ink.Hazard(c, Shape.Rect(6, 9, 16, 6, 2), 4);
        c.Fill(Shape.Rect(6, 50, 40, 4, 2), Ink.TierColour(tier));
        // Each entry is centre x, centre y and radius. The first arm's new[] gives the switch its
        // type; the bracketed lists have none of their own, so var depends on it.
        var holes = tubes switch
        {
            1 => new[] { (38f, 32f, 13f) },
            2 => [(38f, 22f, 9f), (38f, 42f, 9f)],
            3 => [(30f, 32f, 7.5f), (44f, 21f, 7.5f), (44f, 43f, 7.5f)],
            _ => [(31f, 22f, 7.5f), (31f, 42f, 7.5f), (46f, 22f, 7.5f), (46f, 42f, 7.5f)],
        };
        // List order is paint order. With three tubes the rear one spans y 24.5 to 39.5 and the
        // front pair, painted later, overlaps it by 4 on each side.
        foreach (var (x, y, r) in holes)
        {
            var tube = Shape.Rect(x - 4, y - r, 64 - x + 2, r * 2, 3);
            Barrel(c, x - 4, 61, y, r * 2, body.Lighten(0.15f), 3);
            var nose = Shape.Polygon(56, y - r * 0.6f, 63, y, 56, y + r * 0.6f).Intersect(Shape.Rect(0, 0, 64, 64));
            c.Fill(Shape.Rect(54, y - r * 0.6f, 3, r * 1.2f), Rgba.Hex("#E84545"));
            c.Fill(nose.Grow(0.8f), Ink.Outline);
            c.Fill(nose, Rgba.Hex("#E84545"));
            // The strip is 60 long wherever the tube starts, so it is clipped to the tube, which
            // ends at x 62.
            c.Fill(tube.Intersect(Shape.Rect(x - 4, y - r + 1.5f, 60, 2)), Rgba.White, 0.3f);
        }
        return c;
    }
}
