/*
 * Draws the arena's tiles and backdrop as canvases and pairs each with the path it belongs under.
 * All is the one public entry, and its iterator paints a picture when the caller reaches it.
 * Ground is the base of Floor, and the strips are assembled from finished Floor, Ground and Wall
 * tiles, so a change to one of those tiles also changes the pictures built on it. Random detail
 * comes from generators with constant seeds, so the order of draws is part of the picture.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

/// <summary>Arena tiles and the sky; every tile repeats seamlessly side by side.</summary>
public static class ArenaArt
{
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("sprites/arena/floor.png", Floor());
        yield return ("sprites/arena/ground.png", Ground());
        yield return ("sprites/arena/platform.png", Platform());
        yield return ("sprites/arena/wall.png", Wall());
        yield return ("sprites/arena/background.png", Background());
        yield return ("sprites/arena/floor_strip.png", FloorStrip());
        yield return ("sprites/arena/wall_strip.png", WallStrip());
    }

    /// <summary>64 x 64: a steel deck with a warning edge on top of the ground fill.</summary>
    private static Canvas Floor()
    {
        // Starts from a fresh Ground tile and paints the deck over its top 18 rows, so the rest
        // matches the ground placed beneath it in FloorStrip.
        var c = Ground();
        // The deck shapes run from x = -4 to 68, past both sides of the 64 px tile, so no end edge
        // shows where two tiles meet.
        var deck = Shape.Rect(-4, 0, 72, 18);
        var steel = Rgba.Hex("#8FA6BE");
        c.Fill(deck.Grow(0), Ink.Outline);
        c.Fill(Shape.Rect(-4, 0, 72, 15), Paint.Vertical(0, 15, steel.Lighten(0.35f), steel, steel.Darken(0.2f)));
        c.Fill(Shape.Rect(-4, 0, 72, 2), Rgba.White, 0.5f);
        // Spacing 4 gives a stripe and a gap of 8 px together. Eight of these fill 64 px exactly,
        // so the slanted stripes carry on across the join; a spacing that doesn't divide evenly
        // would break them there.
        Ink.Hazard(c, Shape.Rect(-4, 11, 72, 5), 4);
        c.Fill(Shape.Rect(-4, 16, 72, 2), Ink.Outline);
        // Bolts at 16 and 48 are 32 px apart, and so are 48 and the next tile's 16, which keeps
        // the row even along a floor.
        foreach (var x in new[] { 16f, 48f })
            Ink.Bolt(c, x, 6, 2, steel);
        c.Fill(Shape.Rect(31, 1, 2, 10), Ink.Outline, 0.5f);
        return c;
    }

    /// <summary>64 x 64 concrete blocks that repeat in both directions.</summary>
    private static Canvas Ground()
    {
        var c = new Canvas(64, 64);
        var concrete = Rgba.Hex("#6B6F80");
        c.Fill(Shape.Rect(0, 0, 64, 64), concrete);
        var prng = new Prng(400);
        for (var i = 0; i < 40; i++)
        {
            float x = prng.Range(0, 64), y = prng.Range(0, 64);
            var speck = prng.Next() < 0.5f ? concrete.Lighten(0.12f) : concrete.Darken(0.15f);
            foreach (var dx in new[] { -64f, 0f, 64f })
                c.Fill(Shape.Circle(x + dx, y, prng.Range(0.6f, 1.6f)), speck);
        }
        foreach (var y in new[] { 0f, 32f })
            c.Fill(Shape.Rect(0, y, 64, 1.5f), concrete.Darken(0.35f));
        // The upper course has its upright joint at x = 0 and the lower at x = 32, half a block
        // along, so the joints are staggered.
        foreach (var (x, y) in new[] { (0f, 0f), (32f, 32f) })
            c.Fill(Shape.Rect(x, y, 1.5f, 32), concrete.Darken(0.35f));
        // A light line right under each 1.5 px joint gives the blocks a lit top edge. It comes
        // after the upright joints and so crosses them.
        foreach (var y in new[] { 1.5f, 33.5f })
            c.Fill(Shape.Rect(0, y, 64, 1), concrete.Lighten(0.15f));
        return c;
    }

    /// <summary>1024 x 128 (16 x 2 units): sixteen floor tiles over a row of ground, one picture for a long stretch of arena floor.</summary>
    private static Canvas FloorStrip()
    {
        var c = new Canvas(1024, 128);
        // Both tiles are painted once and copied sixteen times, since 1024 / 64 = 16.
        var floor = Floor();
        var ground = Ground();
        for (var x = 0; x < 1024; x += 64)
        {
            c.Draw(floor, x, 0);
            c.Draw(ground, x, 64);
        }
        return c;
    }

    /// <summary>64 x 1024 (1 x 16 units): sixteen wall panels stacked, for the arena's end walls.</summary>
    private static Canvas WallStrip()
    {
        var c = new Canvas(64, 1024);
        var wall = Wall();
        for (var y = 0; y < 1024; y += 64)
            c.Draw(wall, 0, y);
        return c;
    }

    /// <summary>128 x 32: a floating girder platform, walkable on its top edge.</summary>
    private static Canvas Platform()
    {
        var c = new Canvas(128, 32);
        var steel = Rgba.Hex("#8FA6BE");
        var top = Shape.Rect(1, 1, 126, 12, 3);
        Ink.Plate(c, top, steel);
        Ink.Hazard(c, Shape.Rect(4, 8, 120, 3, 1), 4);
        // The girder starts at y = 12 and covers the last row of the top plate, which ends at 13,
        // so the two join without a gap.
        var girder = Shape.Rect(6, 12, 116, 18, 2);
        c.Fill(girder, Ink.Outline);
        c.Fill(girder.Grow(-2), Rgba.Hex("#5A6478"));
        // Eight steps, x = 8 to 106, each cut a hole pointing down and one pointing up; the metal
        // left between them forms the slanted struts. At x = 106 the second hole would reach 125,
        // so it is clipped to the girder less 3 px, which ends at 119.
        for (var x = 8f; x < 120f; x += 14)
        {
            var hole = Shape.Polygon(x + 2, 16, x + 12, 16, x + 7, 26);
            c.Fill(hole, Ink.Outline, 0.9f);
            c.Fill(Shape.Polygon(x + 9, 26, x + 19, 26, x + 14, 16).Intersect(girder.Grow(-3)), Ink.Outline, 0.9f);
        }
        c.Fill(Shape.Rect(6, 27, 116, 1.5f), Rgba.Black, 0.3f);
        return c;
    }

    /// <summary>64 x 64 wall panel with seams on its edges so tiles join cleanly.</summary>
    private static Canvas Wall()
    {
        var c = new Canvas(64, 64);
        var wall = Rgba.Hex("#5E6A86");
        c.Fill(Shape.Rect(0, 0, 64, 64), Paint.Vertical(0, 64, wall.Lighten(0.08f), wall.Darken(0.08f)));
        // Seams are drawn on the left and top edges only. The next tile supplies the line on the
        // other two, so a joint is 2 px wide and not 4.
        c.Fill(Shape.Rect(0, 0, 2, 64), Ink.Outline, 0.8f);
        c.Fill(Shape.Rect(2, 0, 1.5f, 64), Rgba.White, 0.2f);
        c.Fill(Shape.Rect(0, 0, 64, 2), Ink.Outline, 0.8f);
        c.Fill(Shape.Rect(0, 2, 64, 1.5f), Rgba.White, 0.2f);
        // The inset and the bolts are centred on 33, the middle of the area from 2 to 64 that the
        // seams leave free.
        var inset = Shape.Rect(10, 10, 46, 46, 4);
        c.Fill(inset, wall.Darken(0.12f));
        // Dark along the top and light along the bottom is the reverse of Ink.Rims, which makes
        // this panel look sunken.
        c.Fill(inset.Subtract(inset.Move(0, 2)), Rgba.Black, 0.3f);
        c.Fill(inset.Subtract(inset.Move(0, -2)), Rgba.White, 0.15f);
        foreach (var (x, y) in new[] { (6f, 6f), (60f, 6f), (6f, 60f), (60f, 60f) })
            Ink.Bolt(c, x, y, 2, wall);
        return c;
    }

    /// <summary>1024 x 512 sky with a low sun and two rows of far-off factory silhouettes.</summary>
    private static Canvas Background()
    {
        const int w = 1024, h = 512;
        var c = new Canvas(w, h);
        c.Fill(Shape.Rect(0, 0, w, h), Paint.Vertical(0, h, Rgba.Hex("#3B7BD6"), Rgba.Hex("#79B6F0"), Rgba.Hex("#CFE6F7"), Rgba.Hex("#F6D9A8")));
        Ink.Glow(c, 760, 300, 260, Rgba.Hex("#FFF3C4"), 0.7f);
        c.Fill(Shape.Circle(760, 300, 46), Rgba.Hex("#FFF6D8"), feather: 3);
        var prng = new Prng(500);
        // A starting shape off the canvas gives the loop something to join to without showing in
        // the picture.
        Shape clouds = Shape.Circle(-100, -100, 1);
        for (var i = 0; i < 7; i++)
        {
            float x = prng.Range(0, w), y = prng.Range(40, 200);
            clouds = clouds.Union(Shape.Ellipse(x, y, prng.Range(60, 110), prng.Range(12, 18)));
            for (var k = 0; k < 4; k++)
                clouds = clouds.Union(Shape.Circle(x + prng.Range(-60, 60), y - prng.Range(4, 14), prng.Range(14, 26)));
        }
        // The clouds are joined into one shape and filled once, so overlapping puffs don't add up
        // to a denser white.
        c.Fill(clouds, Rgba.White, 0.55f, feather: 6);
        // The paler, higher row goes first and the darker, lower one covers its foot, which gives
        // depth.
        Skyline(c, new Prng(501), 400, 110, Rgba.Hex("#9DB5D6"));
        Skyline(c, new Prng(502), 450, 70, Rgba.Hex("#6A80A6"));
        c.Fill(Shape.Rect(0, 486, w, 26), Rgba.Hex("#56688A"));
        return c;
    }

    /// <summary>
    /// Builds one row of buildings as a single shape, left to right, on a base that reaches the
    /// bottom of the canvas. Each building takes its width, height, kind and gap from prng in that
    /// order, so an extra draw would change the ones after it.
    /// </summary>
    private static void Skyline(Canvas c, Prng prng, float baseY, float maxHeight, Rgba colour)
    {
        var x = -20f;
        Shape city = Shape.Rect(0, baseY, c.Width, c.Height - baseY);
        while (x < c.Width)
        {
            var width = prng.Range(40, 110);
            var height = prng.Range(maxHeight * 0.3f, maxHeight);
            var kind = prng.NextUInt() % 4;
            // The extra pixel of height sinks the building into the base so no hairline shows
            // between them; the roof pieces overlap by 1 px in the same way.
            city = city.Union(Shape.Rect(x, baseY - height, width, height + 1));
            if (kind == 0)
                city = city.Union(Shape.Rect(x + width * 0.2f, baseY - height - 45, 10, 46));
            else if (kind == 1)
                city = city.Union(Shape.Ellipse(x + width / 2, baseY - height, width * 0.45f, 18));
            else if (kind == 2)
                city = city.Union(Shape.Polygon(x, baseY - height, x + width / 2, baseY - height - 30, x + width, baseY - height));
            else
                city = city.Union(Shape.Rect(x + width - 8, baseY - height - 60, 5, 61)).Union(Shape.Rect(x + width - 50, baseY - height - 60, 50, 5));
            // The gap may be negative, which overlaps neighbours, but the step is at least 40 - 10
            // = 30, so the loop always ends.
            x += width + prng.Range(-10, 30);
        }
        c.Fill(city, colour);
        c.Fill(city.Subtract(city.Move(0, 3)), Rgba.White, 0.15f);
    }
}
