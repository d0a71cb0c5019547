/*
 * Draws the jets: four kinds in two tiers and the single GyroJet. Each method starts from an empty
 * canvas and paints from back to front, so parts meant to sit behind, such as pivots, nozzles and
 * pods, usually come first. DroneJet, LiftJet and TurboJet share their colours through JetBody and
 * JetAccent, while BootJet picks its own. Thrust is toward the right, so those four have their
 * exhaust at the left edge.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

public static partial class PartArt
{
    /// <summary>
    /// Tier 1 gets the blue-grey body and any other number the pale one; JetAccent splits the same
    /// way, so an extra tier would look like tier 2 until both are extended.
    /// </summary>
    private static Rgba JetBody(int tier) => tier == 1 ? Rgba.Hex("#8FA6BE") : Rgba.Hex("#E8ECF2");

    private static Rgba JetAccent(int tier) => tier == 1 ? Ink.TierColour(3) : Ink.TierColour(5);

    /// <summary>A glowing nozzle mouth, seen from the side, pointing left.</summary>
    private static void NozzleGlow(Canvas c, float x, float y, float halfHeight)
    {
        // The halo reaches beyond the mouth while the bright ellipse stays 1.5 inside it: for a
        // half height of 10 they measure 16 and 8.5.
        Ink.Glow(c, x, y, halfHeight * 1.6f, Rgba.Hex("#FFB347"), 0.7f);
        c.Fill(Shape.Ellipse(x, y, 2.5f, halfHeight - 1.5f), Rgba.Hex("#FFE9A8"));
    }

    private static Canvas DroneJet(int tier)
    {
        var c = New();
        var body = JetBody(tier);
        // The pivot reaches up to y 40 and the duct, painted next, down to 46, so the duct hides
        // the joint.
        var pivot = Shape.Rect(24, 40, 16, 22, 4);
        Ink.Plate(c, pivot, Rgba.Hex("#5A6478"));
        var duct = Shape.Rect(6, 16, 54, 30, 14);
        Ink.Plate(c, duct, body);
        c.Fill(Shape.Rect(10, 26, 44, 10, 5), Ink.Outline);
        c.Fill(Shape.Rect(11, 27, 42, 8, 4), Rgba.Hex("#2C3340"));
        // Gives seven vanes, at x 14, 20 and so on to 50; the last ends at 52.5, just inside the
        // dark slot's end at 53.
        for (var x = 14f; x < 52f; x += 6)
            c.Fill(Shape.Rect(x, 27, 2.5f, 8), Rgba.Hex("#9DAEC0"));
        c.Fill(Shape.Rect(14, 18, 36, 4, 2), JetAccent(tier));
        NozzleGlow(c, 7, 31, 7);
        Ink.Plate(c, Shape.Circle(32, 48, 7), Rgba.Hex("#C9CED8"), 1.8f, rim: 1.5f);
        Ink.HexBolt(c, 32, 48, 3, JetAccent(tier));
        if (tier == 2)
        {
            // The tier 2 fin is a dark shape with a smaller accent shape inside it, which leaves
            // the outline.
            c.Fill(Shape.Polygon(44, 16, 56, 8, 58, 10, 50, 18), Ink.Outline);
            c.Fill(Shape.Polygon(46, 16, 56, 10, 56, 11, 50, 17), JetAccent(2));
        }
        return c;
    }

    /// <summary>A boxy lift engine with a wide bell; like every jet it pushes toward the part's right, so the bell opens left.</summary>
    private static Canvas LiftJet(int tier)
    {
        var c = New();
        var body = JetBody(tier);
        var housing = Shape.Rect(26, 4, 34, 56, 7);
        Ink.Plate(c, housing, body);
        // Eight vents, at y 10 to 52 in steps of 6.
        for (var y = 10f; y < 54f; y += 6)
            c.Fill(Shape.Rect(42, y, 12, 3, 1.5f), Ink.Outline, 0.75f);
        c.Fill(Shape.Rect(31, 8, 5, 48, 2), JetAccent(tier));
        // The corners go from the narrow throat at x 28 (y 18 to 46) to the wide mouth at x 4 (y 8
        // to 56). The throat overlaps the housing, which starts at 26, by two pixels.
        var bell = Shape.Polygon(28, 18, 28, 46, 4, 56, 4, 8);
        Ink.Plate(c, bell, Rgba.Hex("#5A6478"));
        c.Fill(Shape.Rect(18, 20, 3, 24, 1.5f), Rgba.Hex("#9DAEC0"));
        Ink.Glow(c, 2, 32, 16, Rgba.Hex("#FFB347"), 0.8f);
        c.Fill(Shape.Ellipse(4.5f, 32, 2.2f, 21), Rgba.Hex("#FFE9A8"));
        if (tier == 2)
            foreach (var y in new[] { 10f, 54f })
                Ink.HexBolt(c, 54, y, 2.8f, Rgba.Hex("#F5C542"));
        return c;
    }

    private static Canvas TurboJet(int tier)
    {
        var c = New();
        var body = JetBody(tier);
        var nozzle = Shape.Polygon(2, 22, 16, 18, 16, 46, 2, 42);
        Ink.Plate(c, nozzle, Rgba.Hex("#5A6478"));
        // The casing starts at x 12 and covers the last four pixels of the nozzle, so the two read
        // as joined.
        var casing = Shape.Rect(12, 14, 42, 36, 10);
        Ink.Plate(c, casing, body);
        foreach (var x in new[] { 24f, 34f, 44f })
            c.Fill(Shape.Rect(x, 16, 2.5f, 32, 1), Ink.Outline, 0.55f);
        c.Fill(Shape.Rect(16, 40, 30, 4, 2), JetAccent(tier));
        var intake = Shape.Ellipse(54, 32, 8, 17);
        c.Fill(intake, Ink.Outline);
        c.Fill(intake.Grow(-2), Rgba.Hex("#2C3340"));
        // Five blades fan out from the hub to y 20, 26, 32, 38 and 44. Each is clipped to the
        // shrunken intake so that none paints over the dark rim.
        for (var i = -2; i <= 2; i++)
            c.Fill(Shape.Line(54, 32, 58, 32 + i * 6, 2.2f).Intersect(intake.Grow(-2)), Rgba.Hex("#C9CED8"));
        Ink.Bolt(c, 54, 32, 3, JetAccent(tier));
        NozzleGlow(c, 3, 32, 10);
        if (tier == 2)
            Ink.Hazard(c, Shape.Rect(17, 18, 28, 5, 2), 4);
        return c;
    }

    private static Canvas BootJet(int tier)
    {
        var c = New();
        var body = tier == 1 ? Rgba.Hex("#E84545") : Rgba.Hex("#F08A24");
        var bell = Shape.Polygon(16, 22, 16, 42, 2, 50, 2, 14);
        Ink.Plate(c, bell, Rgba.Hex("#4A505E"));
        var tank = Shape.Rect(14, 12, 46, 40, 18);
        Ink.Plate(c, tank, body);
        c.Fill(Shape.Rect(22, 12, 6, 40), Ink.Outline, 0.5f);
        Ink.Hazard(c, Shape.Rect(30, 14.5f, 10, 35, 1), 4);
        c.Fill(Shape.Rect(44, 18, 10, 8, 4), Rgba.White, 0.45f);
        c.Fill(Shape.Circle(54, 32, 4), Ink.Outline);
        c.Fill(Shape.Circle(54, 32, 2.5f), tier == 1 ? Ink.TierColour(3) : Ink.TierColour(7));
        NozzleGlow(c, 3, 32, 15);
        return c;
    }

    private static Canvas GyroJet()
    {
        var c = New();
        var gold = Ink.TierColour(7);
        // The pods mirror each other about x = 32 and are painted before the ring, whose edge (x 8
        // to 56) then overlaps their inner sides.
        foreach (var x in new[] { 6f, 58f })
        {
            var pod = Shape.Rect(x - 5, 22, 10, 20, 4);
            Ink.Plate(c, pod, Rgba.Hex("#5A6478"), rim: 1.5f);
            Ink.Glow(c, x, 46, 6, Rgba.Hex("#FFB347"), 0.7f);
        }
        var outer = Shape.Circle(32, 32, 24);
        c.Fill(outer, Ink.Outline);
        // The gold band lies between radius 22 and 17. The dark disc of 17 and the slate disc of
        // 15 that follow leave a two-pixel outline on its inner side.
        c.Fill(outer.Grow(-2).Subtract(Shape.Circle(32, 32, 17)), Paint.Linear(new Vector2(8, 8), new Vector2(56, 56), gold.Lighten(0.5f), gold, gold.Darken(0.35f)));
        c.Fill(Shape.Circle(32, 32, 17), Ink.Outline);
        // One flat elliptical hoop, turned 35 degrees each way, makes the crossed gyro rings; the
        // darker copy is painted second and passes in front.
        var ring = Shape.Ellipse(32, 32, 15, 6).Subtract(Shape.Ellipse(32, 32, 11, 3));
        c.Fill(Shape.Circle(32, 32, 15), Rgba.Hex("#2C3340"));
        c.Fill(ring.Rotate(35, 32, 32), Rgba.Hex("#C9CED8"));
        c.Fill(ring.Rotate(-35, 32, 32), Rgba.Hex("#9DAEC0"));
        Ink.Glow(c, 32, 32, 10, Rgba.Hex("#7CFFFF"), 0.9f);
        c.Fill(Shape.Circle(32, 32, 4), Rgba.Hex("#E8FFFF"));
        // The band is built again with the same numbers as the gold fill, so change both together.
        Ink.Rims(c, outer.Grow(-2).Subtract(Shape.Circle(32, 32, 17)), 1.5f);
        return c;
    }
}
