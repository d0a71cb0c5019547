/*
 * Paints the small combat pictures: rockets, bullets, a laser bolt, sparks, smoke, scrap, a blast,
 * flames, a slash, gimbal rings and muzzle flashes. All is the public entry and calls one private
 * painter per picture, passing a number that selects the variant or frame. The painters work from
 * back to front, so the order of fills decides what stays visible. They share no canvas, and those
 * with random shapes make their own generator from a constant or from the variant number, so
 * adding a picture leaves the others as they were.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

/// <summary>Missiles, bullets and short-lived effect pictures.</summary>
public static class EffectArt
{
    /// <summary>
    /// Pictures are painted as the caller enumerates, so going through the sequence twice paints
    /// them twice.
    /// </summary>
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        for (var n = 1; n <= 4; n++)
            yield return ($"sprites/amm/rocket{n}.png", Rocket(n));
        for (var tier = 1; tier <= 7; tier++)
            yield return ($"sprites/effect/bullet{tier}.png", Bullet(tier));
        yield return ("sprites/effect/laser_bolt.png", LaserBolt());
        yield return ("sprites/effect/spark.png", Spark());
        for (var n = 1; n <= 3; n++)
            yield return ($"sprites/effect/smoke{n}.png", Smoke(n));
        for (var n = 1; n <= 4; n++)
            yield return ($"sprites/effect/bin{n}.png", Debris(n));
        yield return ("sprites/effect/Eff_BoomSmok.png", Blast());
        // Flames and muzzle flashes count from 0 because their painters use the number as a frame
        // index in sums; the other numbered pictures count from 1.
        for (var n = 0; n < 4; n++)
            yield return ($"sprites/effect/flame{n}.png", Flame(n));
        yield return ("sprites/effect/slash.png", Slash());
        yield return ("sprites/effect/gyro_ring.png", GyroRing());
        for (var n = 0; n < 3; n++)
            yield return ($"sprites/effect/muzzle_flash{n}.png", MuzzleFlash(n));
    }

    /// <summary>A 48 x 16 rocket facing right; later rockets are bigger-headed and brighter.</summary>
    private static Canvas Rocket(int n)
    {
        // n selects the body and tip colours and the number of bands, while the shapes stay the
        // same for the four rockets.
        var c = new Canvas(48, 16);
        var body = n switch { 1 => Rgba.Hex("#E8ECF2"), 2 => Rgba.Hex("#8FA6BE"), 3 => Rgba.Hex("#6E5A9E"), _ => Rgba.Hex("#3A3F4B") };
        var tip = n == 4 ? Ink.TierColour(7) : Rgba.Hex("#E84545");
        var fins = Shape.Polygon(3, 1, 12, 5, 12, 11, 3, 15);
        Ink.Plate(c, fins, tip, 1.5f, rim: 1);
        var tube = Shape.Rect(6, 4, 32, 8, 2);
        // Filling the whole shape dark and then a copy shrunk by 1.5 px leaves a 1.5 px outline.
        // The head is done the same way and covers the tube's front end.
        c.Fill(tube, Ink.Outline);
        c.Fill(tube.Grow(-1.5f), Paint.Vertical(4, 12, body.Lighten(0.5f), body, body.Darken(0.3f)));
        var head = Shape.Polygon(36, 3.5f, 40, 3.5f, 47.5f, 8, 40, 12.5f, 36, 12.5f);
        c.Fill(head, Ink.Outline);
        c.Fill(head.Grow(-1.5f), Paint.Vertical(4, 12, tip.Lighten(0.4f), tip, tip.Darken(0.3f)));
        // Rocket n carries n bands, 4 px apart. Rocket 4 has them at x = 16, 20, 24 and 28 in the
        // colours of tiers 3 to 6, still inside the tube, which ends at 38.
        for (var i = 0; i < n; i++)
            c.Fill(Shape.Rect(16 + i * 4, 5.5f, 2, 5), Ink.TierColour(3 + i));
        c.Fill(Shape.Ellipse(4, 8, 2.5f, 3), Rgba.Hex("#FFB347"));
        return c;
    }

    /// <summary>
    /// Tiers 1 to 5 go from yellow to red-orange, then 6 and 7 turn cyan and violet. Any other
    /// number gets the tier 7 colour and doesn't fail.
    /// </summary>
    private static Rgba BulletColour(int tier) => tier switch
    {
        1 => Rgba.Hex("#FFE066"),
        2 => Rgba.Hex("#FFC23D"),
        3 => Rgba.Hex("#FFA53D"),
        4 => Rgba.Hex("#FF8A3D"),
        5 => Rgba.Hex("#FF6A3D"),
        6 => Rgba.Hex("#45E3FF"),
        _ => Rgba.Hex("#C77DFF"),
    };

    /// <summary>A tracer facing right, 10 px tall; the cannon's is a 16 x 16 round shell, the energy guns' a glowing slug.</summary>
    private static Canvas Bullet(int tier)
    {
        var colour = BulletColour(tier);
        // Tier 5 is a round shell on its own square canvas and returns early, which is why the
        // length table below has no entry for it. Its tier colour appears in the glow alone.
        if (tier == 5)
        {
            var shell = new Canvas(16, 16);
            Ink.Glow(shell, 8, 8, 8, colour, 0.7f);
            shell.Fill(Shape.Circle(8, 8, 5), Ink.Outline);
            // The gradient's centre sits up and left of the shell's centre at (8, 8), so the light
            // seems to come from the top left.
            shell.Fill(Shape.Circle(8, 8, 3.8f), Paint.Radial(new Vector2(6.5f, 6.5f), 4.5f, Rgba.Hex("#8A909E"), Rgba.Hex("#3A3F4B")));
            return shell;
        }
        // The length is the canvas width in pixels, and half of it is tail. Tier 1 is 14 wide, so
        // its tail ends and its slug begins at x = 7.
        var length = tier switch { 1 => 14, 2 => 16, 3 => 22, 4 => 18, 6 => 24, _ => 32 };
        var c = new Canvas(length, 10);
        var head = length * 0.5f;
        // A tapering tracer tail behind a round-nosed slug; the energy guns' slugs glow instead of having an outline.
        c.Fill(Shape.Polygon(0.5f, 5, head, 2.5f, head, 7.5f), Paint.Linear(new Vector2(0, 0), new Vector2(head, 0), colour.WithAlpha(0), colour.WithAlpha(0.85f)));
        if (tier >= 6)
            c.Fill(Shape.Line(head, 5, length - 3, 5, 7), colour, 0.5f, feather: 3);
        else
            c.Fill(Shape.Line(head, 5, length - 3.5f, 5, 6.5f), Ink.Outline);
        // The slug is 4 px thick over a 6.5 px dark line, which leaves the outline. Its line ends
        // 3.5 px before the right edge to leave room for the round nose.
        c.Fill(Shape.Line(head, 5, length - 3.5f, 5, 4), tier >= 6 ? colour : colour.Lighten(0.25f));
        c.Fill(Shape.Line(head + 1, 4.3f, length - 4, 4.3f, 1.3f), Rgba.White, 0.9f);
        return c;
    }

    /// <summary>
    /// Three lines on one axis, each thinner and shorter than the last, go from a soft halo to a
    /// white core. The widest must come first or it would tint the core.
    /// </summary>
    private static Canvas LaserBolt()
    {
        var c = new Canvas(48, 12);
        var cyan = Rgba.Hex("#45E3FF");
        c.Fill(Shape.Line(4, 6, 44, 6, 10), cyan, 0.35f, feather: 4);
        c.Fill(Shape.Line(5, 6, 43, 6, 5), cyan);
        c.Fill(Shape.Line(6, 6, 42, 6, 2), Rgba.White);
        return c;
    }

    private static Canvas Spark()
    {
        var c = new Canvas(32, 32);
        Ink.Glow(c, 16, 16, 16, Rgba.Hex("#FFD25A"), 0.8f);
        c.Fill(Shape.Star(16, 16, 4, 15, 3, -90), Rgba.Hex("#FFE9A8"));
        // The second star is turned by 45 degrees and is shorter, 9 against 15, so short rays fall
        // between the long ones.
        c.Fill(Shape.Star(16, 16, 4, 9, 2, -45), Rgba.Hex("#FFE9A8"));
        c.Fill(Shape.Circle(16, 16, 3.5f), Rgba.White);
        return c;
    }

    /// <summary>A soft grey puff, tinted white so the effect can colour it.</summary>
    private static Canvas Smoke(int n)
    {
        var c = new Canvas(64, 64);
        var prng = new Prng((uint)(100 + n));
        var puff = Shape.Circle(32, 34, 16);
        // Puff n gets 5 + n lobes, so the three pictures have 6, 7 and 8 around the central
        // circle.
        for (var i = 0; i < 5 + n; i++)
        {
            var a = prng.Range(0, MathF.PI * 2);
            var d = prng.Range(6, 14);
            // The 0.8 flattens the puff. At the limits a lobe reaches 14 * 0.8 + 13 = 24.2 px
            // above or below 34, about 10 to 58, which is the span of the gradient below.
            puff = puff.Union(Shape.Circle(32 + d * MathF.Cos(a), 34 + d * MathF.Sin(a) * 0.8f, prng.Range(8, 13)));
        }
        c.Fill(puff, Paint.Vertical(10, 58, Rgba.Hex("#F4F6F8"), Rgba.Hex("#BFC5CE"), Rgba.Hex("#8A919C")), 0.92f, feather: 5);
        c.Fill(puff.Grow(-6).Move(-3, -4), Rgba.White, 0.35f, feather: 6);
        return c;
    }

    /// <summary>A 24 x 24 scrap chunk that tumbles out of a hit part.</summary>
    private static Canvas Debris(int n)
    {
        var c = new Canvas(24, 24);
        var prng = new Prng((uint)(200 + n));
        var points = new Vector2[6];
        for (var i = 0; i < points.Length; i++)
        {
            // Points are 60 degrees apart, about 1.05 rad, and each moves by at most 0.3 rad, so
            // neighbours can't swap places and the outline doesn't cross itself. With a radius up
            // to 10.5 the chunk stays within 1.5 to 22.5 of the 24 px canvas.
            var a = i * MathF.PI * 2 / points.Length + prng.Range(-0.3f, 0.3f);
            var r = prng.Range(6, 10.5f);
            points[i] = new Vector2(12 + r * MathF.Cos(a), 12 + r * MathF.Sin(a));
        }
        var colour = n switch { 1 => Rgba.Hex("#8FA6BE"), 2 => Rgba.Hex("#7D8088"), 3 => Rgba.Hex("#C98A4B"), _ => Rgba.Hex("#F2A03D") };
        Ink.Plate(c, Shape.Polygon(points), colour, 1.5f, rim: 1.5f);
        // Chunk 3 gets a dark streak in place of a bolt, clipped to the same 1.5 px inset as the
        // plate so the outline stays whole.
        if (n != 3)
            Ink.Bolt(c, 12 + prng.Range(-2, 2), 12 + prng.Range(-2, 2), 2, colour);
        else
            c.Fill(Shape.Line(6, 10, 18, 13, 1.2f).Intersect(Shape.Polygon(points).Grow(-1.5f)), colour.Darken(0.4f));
        return c;
    }

    /// <summary>A 128 x 128 blast: a hot core in a ring of smoke.</summary>
    private static Canvas Blast()
    {
        var c = new Canvas(128, 128);
        var prng = new Prng(300);
        // The central circle fills the middle, and the ten lobes around it give the uneven edge. A
        // lobe reaches at most 64 + 38 + 22 = 124, inside the 128 px canvas.
        var smoke = Shape.Circle(64, 66, 34);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI * 2 / 10 + prng.Range(-0.2f, 0.2f);
            smoke = smoke.Union(Shape.Circle(64 + 38 * MathF.Cos(a), 66 + 34 * MathF.Sin(a), prng.Range(14, 22)));
        }
        c.Fill(smoke, Paint.Vertical(6, 122, Rgba.Hex("#9AA0AA"), Rgba.Hex("#5E646E"), Rgba.Hex("#3A3F47")), 0.9f, feather: 6);
        Ink.Glow(c, 64, 64, 56, Rgba.Hex("#FF8A3D"), 0.8f);
        var fire = Shape.Star(64, 64, 9, 42, 26, -90);
        c.Fill(fire, Rgba.Hex("#F0642D"), feather: 3);
        // Nine points are 40 degrees apart, so the 20 degree turn from -90 to -70 puts the inner
        // star's points midway between the outer ones.
        c.Fill(Shape.Star(64, 64, 9, 32, 20, -70), Rgba.Hex("#FFA53D"), feather: 3);
        c.Fill(Shape.Circle(64, 64, 18), Rgba.Hex("#FFE066"), feather: 4);
        c.Fill(Shape.Circle(60, 60, 9), Rgba.White, 0.9f, feather: 5);
        return c;
    }

    /// <summary>A 32 x 64 jet flame, nozzle end at the top; four flickering frames.</summary>
    private static Canvas Flame(int frame)
    {
        var c = new Canvas(32, 64);
        // The frames are 50, 58, 50 and 52 long. The outer tip lies 4 px further, at 62 for the
        // longest, so it fits the 64 px height.
        var length = 50 + (frame % 2 == 0 ? 0 : 8) + (frame == 3 ? -6 : 0);
        // The sway moves the tip alone: twice the value for the outer flame, once for the middle
        // one and none for the white core, so the nozzle end holds still between frames.
        var wobble = frame switch { 0 => 0f, 1 => 2f, 2 => -1.5f, _ => 1f };
        var outer = Shape.Polygon(4, 2, 28, 2, 16 + wobble * 2, length + 4).Union(Shape.Ellipse(16, 8, 12, 7));
        // The last colour has zero alpha, so the flame fades out towards its tip.
        c.Fill(outer, Paint.Vertical(0, length + 4, Rgba.Hex("#FFB347"), Rgba.Hex("#F0642D"), Rgba.Hex("#E8452D00")), 0.9f, feather: 3);
        var mid = Shape.Polygon(8, 2, 24, 2, 16 + wobble, length * 0.7f).Union(Shape.Ellipse(16, 7, 8, 5));
        c.Fill(mid, Paint.Vertical(0, length * 0.7f, Rgba.Hex("#FFE9A8"), Rgba.Hex("#FFC23D"), Rgba.Hex("#FFA53D00")), feather: 2);
        c.Fill(Shape.Polygon(12, 2, 20, 2, 16, length * 0.35f), Rgba.White, 0.9f, feather: 2);
        return c;
    }

    /// <summary>A 64 x 64 crescent swipe, sweeping towards the right.</summary>
    private static Canvas Slash()
    {
        var c = new Canvas(64, 64);
        // Taking away a circle set 10 px further left leaves a crescent that is thickest at the
        // right, from x = 40 to 54 at mid-height. The clip at x = 20 removes what lies behind it.
        var arc = Shape.Circle(24, 32, 30).Subtract(Shape.Circle(14, 32, 26)).Intersect(Shape.Rect(20, 0, 44, 64));
        c.Fill(arc, Paint.Vertical(2, 62, Rgba.Hex("#FFFFFF00"), Rgba.Hex("#D9FBFF"), Rgba.Hex("#FFFFFF00")), feather: 2);
        var core = Shape.Circle(24, 32, 29).Subtract(Shape.Circle(19, 32, 26)).Intersect(Shape.Rect(20, 6, 44, 52));
        // The cyan is the same crescent grown by 2 px and laid over the first, tinting it and
        // spilling past its edge. The narrower core comes last so that it stays white.
        c.Fill(arc.Grow(2), Paint.Vertical(2, 62, Rgba.Hex("#45E3FF00"), Rgba.Hex("#45E3FF80"), Rgba.Hex("#45E3FF00")), feather: 4);
        c.Fill(core, Paint.Vertical(6, 58, Rgba.Hex("#FFFFFF00"), Rgba.White, Rgba.Hex("#FFFFFF00")));
        return c;
    }

    /// <summary>A 32 x 32 pair of gimbal rings, spun over the gyro jet's core while it works.</summary>
    private static Canvas GyroRing()
    {
        var c = new Canvas(32, 32);
        var ring = Shape.Ellipse(16, 16, 14, 5).Subtract(Shape.Ellipse(16, 16, 11, 2.5f));
        c.Fill(ring.Rotate(60, 16, 16).Grow(1), Ink.Outline, 0.6f);
        c.Fill(ring.Rotate(60, 16, 16), Rgba.Hex("#C9CED8"));
        // The second ring and its outline are painted after the first, so where they cross it
        // seems to pass in front.
        c.Fill(ring.Rotate(-60, 16, 16).Grow(1), Ink.Outline, 0.6f);
        c.Fill(ring.Rotate(-60, 16, 16), Rgba.Hex("#7CFFFF"), 0.9f);
        c.Fill(Shape.Circle(16, 16, 3), Rgba.Hex("#E8FFFF"));
        return c;
    }

    /// <summary>A 32 x 32 muzzle flash firing towards the right from just left of the centre; three frames, dying down.</summary>
    private static Canvas MuzzleFlash(int frame)
    {
        var c = new Canvas(32, 32);
        // Size is 1, 0.75 and 0.5 for frames 0 to 2. The burst's tip, at 12 + 19.5 * size, draws
        // back from 31.5 to 21.75 while its rear point stays at x = 6.
        float size = 1f - frame * 0.25f;
        Ink.Glow(c, 12, 16, 14 * size, Rgba.Hex("#FFB347"), 1f - frame * 0.25f);
        var burst = Shape.Polygon(6, 16, 15, 16 - 9 * size, 17, 16 - 3 * size, 12 + 19.5f * size, 16, 17, 16 + 3 * size, 15, 16 + 9 * size);
        c.Fill(burst, Rgba.Hex("#FFC23D"), 1f - frame * 0.2f, feather: 1.5f);
        c.Fill(Shape.Polygon(8, 16, 15, 16 - 4 * size, 10 + 14 * size, 16, 15, 16 + 4 * size), Rgba.Hex("#FFF4D0"), feather: 1.5f);
        c.Fill(Shape.Circle(12, 16, 5.5f * size), Rgba.Hex("#FFFBEA"), feather: 1.5f);
        return c;
    }

}
