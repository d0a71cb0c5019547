/*
 * Draws the interface sprites and pairs each with its output path. All is the single way in; each
 * private method makes its own canvas, sized for its use, and returns it finished. Two techniques
 * recur: a shape minus a shifted copy of itself leaves a thin strip of light or shade along one
 * edge, and a glyph is joined into one shape, painted enlarged in the outline colour and then
 * painted again at its true size. The disc icons share their background through IconDisc, and the
 * coin comes from PartArt.
 */
using System.Numerics;
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

/// <summary>
/// Interface pictures. Panels, buttons, bars and the field are flat in the middle with all shading
/// inside their corners' band, so they stretch as nine slices (borders given in the sprites README).
/// </summary>
public static class UiArt
{
    /// <summary>
    /// JoystickBase writes the same colour out as a literal, so a change here does not reach it.
    /// </summary>
    private static readonly Rgba Navy = Rgba.Hex("#2B3550");
    private static readonly Rgba Amber = Rgba.Hex("#FFB020");

    /// <summary>
    /// An iterator: each picture is drawn only when the caller steps to it, and going through the
    /// sequence again draws them all again.
    /// </summary>
    public static IEnumerable<(string Path, Canvas Picture)> All()
    {
        yield return ("sprites/ui/panel.png", Panel());
        yield return ("sprites/ui/button.png", Button(pressed: false));
        yield return ("sprites/ui/button_pressed.png", Button(pressed: true));
        yield return ("sprites/ui/button_red.png", Button(pressed: false, Rgba.Hex("#F05A4A")));
        yield return ("sprites/ui/button_blue.png", Button(pressed: false, Rgba.Hex("#4AA8F0")));
        yield return ("sprites/ui/slider_bar.png", SliderBar());
        yield return ("sprites/ui/slider_fill.png", SliderFill());
        yield return ("sprites/ui/slider_handle.png", SliderHandle());
        yield return ("sprites/ui/toggle_box.png", ToggleBox());
        yield return ("sprites/ui/toggle_check.png", ToggleCheck());
        yield return ("sprites/ui/input_field.png", InputField());
        yield return ("sprites/ui/joystick_base.png", JoystickBase());
        yield return ("sprites/ui/joystick_knob.png", JoystickKnob());
        yield return ("sprites/ui/round_button.png", RoundButton());
        yield return ("sprites/ui/icon_coin.png", CoinIcon());
        yield return ("sprites/ui/icon_gem.png", GemIcon());
        yield return ("sprites/ui/vip_badge.png", VipBadge());
        yield return ("sprites/ui/icon_exit.png", ExitIcon());
        yield return ("sprites/ui/icon_settings.png", SettingsIcon());
        yield return ("sprites/ui/icon_sound.png", SoundIcon());
        yield return ("sprites/ui/icon_melee.png", MeleeIcon());
        yield return ("sprites/ui/icon_missile.png", MissileIcon());
        yield return ("sprites/ui/icon_warning.png", WarningIcon());
        yield return ("sprites/ui/icon_boss.png", BossIcon());
        yield return ("sprites/ui/icon_lock.png", LockIcon());
    }

    /// <summary>64 x 64, nine-slice border 16.</summary>
    private static Canvas Panel()
    {
        var c = new Canvas(64, 64);
        var s = Shape.Rect(1, 1, 62, 62, 12);
        c.Fill(s, Ink.Outline);
        // The frame is 3 wide, and the stroke and top light lie within 8 pixels of the canvas
        // edge. That is inside the 16-pixel border, so the stretched middle stays flat.
        var inner = s.Grow(-3);
        c.Fill(inner, Navy.WithAlpha(0.95f));
        c.Stroke(inner.Grow(-1), 1.5f, Navy.Lighten(0.25f));
        c.Fill(inner.Subtract(inner.Move(0, 3)), Rgba.White, 0.2f);
        return c;
    }

    /// <summary>96 x 40, nine-slice border 14 (16 at the bottom, where the lip is); amber unless another face colour is given.</summary>
    private static Canvas Button(bool pressed, Rgba? faceColour = null)
    {
        var colour = faceColour ?? Amber;
        var c = new Canvas(96, 40);
        // The lip is the dark strip under the face, and 5 - lip is how far a pressed button sinks:
        // 0 when up, 4 when down. The bottom edge stays at y 39 in both states, so swapping the
        // two sprites moves only the top.
        var lip = pressed ? 1f : 5f;
        var face = Shape.Rect(1, 1 + (5 - lip), 94, 38 - (5 - lip), 10);
        c.Fill(face, Ink.Outline);
        var body = face.Grow(-2);
        c.Fill(body, colour.Darken(0.35f));
        // The height comes to 29 in both states (34 - 5 - 0 and 34 - 1 - 4), so the face moves
        // from y 3 to 32 down to 7 to 36 without changing size. The dark body ends at 37, leaving
        // a lip of 5 or 1.
        var top = Shape.Rect(3, 3 + (5 - lip), 90, 34 - lip - (5 - lip), 8);
        c.Fill(top, pressed ? colour.Darken(0.1f) : colour);
        // The light along the top is dimmer when pressed, which together with the darker face
        // makes the button look sunk.
        c.Fill(top.Subtract(top.Move(0, 3)), Rgba.White, pressed ? 0.2f : 0.5f);
        return c;
    }

    /// <summary>128 x 16 groove, nine-slice border 8.</summary>
    private static Canvas SliderBar()
    {
        var c = new Canvas(128, 16);
        var s = Shape.Rect(1, 1, 126, 14, 7);
        c.Fill(s, Ink.Outline);
        c.Fill(s.Grow(-2), Rgba.Hex("#151A28"));
        // Moving the copy up leaves a light strip along the bottom edge, which makes the bar read
        // as a groove rather than a raised bar.
        c.Fill(s.Grow(-2).Subtract(s.Grow(-2).Move(0, -2)), Rgba.White, 0.15f);
        return c;
    }

    /// <summary>128 x 16 filled part of a bar, nine-slice border 8.</summary>
    private static Canvas SliderFill()
    {
        var c = new Canvas(128, 16);
        // The same rectangle as the groove's inside in SliderBar (x 3 to 125, y 3 to 13, radius
        // 5), so the fill covers it exactly when the two are laid over each other. Change both
        // together.
        var s = Shape.Rect(3, 3, 122, 10, 5);
        c.Fill(s, Rgba.Hex("#4FD16A"));
        c.Fill(s.Subtract(s.Move(0, 2.5f)), Rgba.White, 0.45f);
        c.Fill(s.Subtract(s.Move(0, -2)), Rgba.Black, 0.2f);
        return c;
    }

    private static Canvas SliderHandle()
    {
        var c = new Canvas(32, 32);
        var s = Shape.Circle(16, 16, 14.5f);
        // With radius 14.5 on a 32-pixel canvas, 1.5 pixels stay free on each side.
        Ink.Plate(c, s, Rgba.Hex("#F1F5F9"), 2.5f);
        c.Fill(Shape.Circle(16, 16, 5), Amber);
        c.Stroke(Shape.Circle(16, 16, 5), 1.5f, Ink.Outline);
        return c;
    }

    private static Canvas ToggleBox()
    {
        var c = new Canvas(32, 32);
        var s = Shape.Rect(1, 1, 30, 30, 7);
        c.Fill(s, Ink.Outline);
        c.Fill(s.Grow(-2.5f), Rgba.Hex("#E8ECF2"));
        // The copy is moved up by 3, so the shade falls along the bottom inside edge of the box.
        c.Fill(s.Grow(-2.5f).Subtract(s.Grow(-2.5f).Move(0, -3)), Rgba.Black, 0.2f);
        return c;
    }

    private static Canvas ToggleCheck()
    {
        var c = new Canvas(32, 32);
        // The two strokes share the point (14, 23) and are joined before painting, so no outline
        // crosses the corner. The canvas matches ToggleBox in size, which lets the tick lie
        // straight over the box.
        var tick = Shape.Line(8, 16, 14, 23, 5).Union(Shape.Line(14, 23, 25, 8, 5));
        c.Fill(tick.Grow(2), Ink.Outline);
        c.Fill(tick, Rgba.Hex("#4FD16A"));
        return c;
    }

    /// <summary>128 x 40, nine-slice border 12.</summary>
    private static Canvas InputField()
    {
        var c = new Canvas(128, 40);
        var s = Shape.Rect(1, 1, 126, 38, 8);
        c.Fill(s, Ink.Outline);
        var inner = s.Grow(-2.5f);
        c.Fill(inner, Rgba.Hex("#F4F6FA"));
        // Shade along the top edge, as if cast by the frame, makes the field look set into the
        // surface.
        c.Fill(inner.Subtract(inner.Move(0, 3)), Rgba.Black, 0.18f);
        return c;
    }

    private static Canvas JoystickBase()
    {
        var c = new Canvas(128, 128);
        var s = Shape.Circle(64, 64, 62);
        // Both fills are partly transparent, so whatever lies behind the joystick still shows
        // through.
        c.Fill(s, Ink.Outline, 0.55f);
        c.Fill(s.Grow(-3), Rgba.Hex("#2B3550"), 0.45f);
        c.Stroke(Shape.Circle(64, 64, 56), 2.5f, Rgba.White, 0.45f);
        // Radius 30 is also the radius of JoystickKnob, so with both at their own size this faint
        // ring marks where the knob rests.
        c.Stroke(Shape.Circle(64, 64, 30), 1.5f, Rgba.White, 0.2f);
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
            c.Fill(Shape.Polygon(64, 12, 72, 22, 56, 22).Rotate(a, 64, 64), Rgba.White, 0.7f);
        return c;
    }

    private static Canvas JoystickKnob()
    {
        var c = new Canvas(64, 64);
        var s = Shape.Circle(32, 32, 30);
        Ink.Plate(c, s, Rgba.Hex("#E8ECF2"), 3);
        c.Fill(Shape.Circle(32, 32, 18), Rgba.Hex("#C5CFDA"));
        c.Stroke(Shape.Circle(32, 32, 18), 1.5f, Ink.Outline, 0.5f);
        // The feather softens the edge, turning the disc into a blurred shine at the upper left.
        c.Fill(Shape.Circle(26, 24, 7), Rgba.White, 0.6f, feather: 4);
        return c;
    }

    private static Canvas RoundButton()
    {
        var c = new Canvas(96, 96);
        var s = Shape.Circle(48, 48, 46);
        c.Fill(s, Ink.Outline);
        c.Fill(s.Grow(-3), Rgba.Hex("#C2411F"));
        // The face is centred 3 higher than the button and has a smaller radius. It meets the red
        // disc at the top (y 5) and stops 6 short of it at the bottom (85 against 91), which
        // leaves the dark lip.
        var face = Shape.Circle(48, 45, 40);
        // The gradient runs from y 5 to 85, exactly the top and bottom of the face, and needs to
        // move with it.
        c.Fill(face, Paint.Vertical(5, 85, Rgba.Hex("#FF8A5C"), Rgba.Hex("#E8452D")));
        c.Fill(face.Subtract(face.Move(0, 4)), Rgba.White, 0.45f);
        c.Fill(Shape.Ellipse(38, 26, 16, 8).Rotate(-25, 38, 26), Rgba.White, 0.3f, feather: 3);
        return c;
    }

    private static Canvas CoinIcon()
    {
        var c = new Canvas(48, 48);
        // Radius 22 on a 48-pixel canvas leaves 2 pixels free; Coin scales its details from the
        // radius.
        PartArt.Coin(c, 24, 24, 22);
        return c;
    }

    private static Canvas GemIcon()
    {
        var c = new Canvas(48, 48);
        var r = 21f;
        // The same cut as Gem in PartArt, with centre 24 and radius 21, so the flat top is at
        // about y 6 and the point at 45.
        var gem = Shape.Polygon(24 - r, 24 - r * 0.35f, 24 - r * 0.5f, 24 - r * 0.85f, 24 + r * 0.5f, 24 - r * 0.85f, 24 + r, 24 - r * 0.35f, 24, 24 + r);
        var colour = Rgba.Hex("#3ED0F5");
        c.Fill(gem, Ink.Outline);
        var g = gem.Grow(-2.2f);
        c.Fill(g, colour);
        // The rectangle and the facets after it reach past the stone, and the intersection with g
        // trims them to it.
        c.Fill(g.Intersect(Shape.Rect(0, 0, 48, 24 - r * 0.35f)), colour.Lighten(0.45f));
        c.Fill(g.Intersect(Shape.Polygon(24 - r * 0.35f, 24 - r * 0.35f, 24 + r * 0.35f, 24 - r * 0.35f, 24, 24 + r)), colour.Lighten(0.2f));
        c.Fill(g.Intersect(Shape.Polygon(24 + r * 0.35f, 24 - r * 0.35f, 48, 24 - r * 0.35f, 24, 24 + r)), colour.Darken(0.25f));
        c.Fill(Shape.Star(17, 12, 4, 5, 1.4f), Rgba.White);
        return c;
    }

    /// <summary>64 x 32 gold banner with a crown and "VIP" drawn in strokes.</summary>
    private static Canvas VipBadge()
    {
        var c = new Canvas(64, 32);
        var banner = Shape.Rect(1, 4, 62, 26, 8);
        Ink.Plate(c, banner, Ink.TierColour(7));
        // The crown stands from y 0.5 to 9, so its points rise above the banner's top edge at 4;
        // it is painted after the banner to overlap it.
        var crown = Shape.Polygon(26, 9, 26, 1, 29, 5, 32, 0.5f, 35, 5, 38, 1, 38, 9);
        c.Fill(crown.Grow(1.2f), Ink.Outline);
        c.Fill(crown, Rgba.Hex("#FFE9A8"));
        // At height 11 the letters run from y 14 to 25, below the crown. They come back as one
        // shape, so a single enlarged fill outlines all three.
        var text = Letters(new Vector2(14, 14), 11);
        c.Fill(text.Grow(2f), Ink.Outline);
        c.Fill(text, Rgba.White);
        return c;
    }

    /// <summary>The letters V, I and P as strokes, starting at a top-left corner, <paramref name="h"/> pixels tall.</summary>
    private static Shape Letters(Vector2 at, float h)
    {
        const float stroke = 3f;
        var (x, y) = (at.X, at.Y);
        // The lines mark the middle of each stroke, so the ink reaches 1.5 beyond the given corner
        // and height.
        var v = Shape.Line(x, y, x + h * 0.45f, y + h, stroke).Union(Shape.Line(x + h * 0.45f, y + h, x + h * 0.9f, y, stroke));
        x += h * 1.35f;
        var i = Shape.Line(x, y, x, y + h, stroke);
        x += h * 0.6f;
        var bowl = Shape.Circle(x + h * 0.25f, y + h * 0.28f, h * 0.28f);
        var p = Shape.Line(x, y, x, y + h, stroke)
            .Union(bowl.Grow(stroke / 2).Subtract(bowl.Grow(-stroke / 2)).Intersect(Shape.Rect(x + h * 0.05f, y - 4, h, h)))
            .Union(Shape.Line(x, y, x + h * 0.25f, y, stroke)).Union(Shape.Line(x, y + h * 0.56f, x + h * 0.25f, y + h * 0.56f, stroke));
        return v.Union(i).Union(p);
    }

    /// <summary>
    /// Returns a new canvas with the disc already painted; the caller draws its glyph on top and
    /// returns the same canvas.
    /// </summary>
    private static Canvas IconDisc(Rgba colour)
    {
        var c = new Canvas(48, 48);
        var s = Shape.Circle(24, 24, 22.5f);
        c.Fill(s, Ink.Outline);
        c.Fill(s.Grow(-2.5f), colour);
        c.Fill(s.Grow(-2.5f).Subtract(s.Grow(-2.5f).Move(0, 3)), Rgba.White, 0.4f);
        return c;
    }

    private static Canvas ExitIcon()
    {
        var c = IconDisc(Rgba.Hex("#E84545"));
        var cross = Shape.Line(16, 16, 32, 32, 5).Union(Shape.Line(32, 16, 16, 32, 5));
        // The cross is one shape before it is outlined, so no dark line cuts through where the
        // strokes meet.
        c.Fill(cross.Grow(1.5f), Ink.Outline);
        c.Fill(cross, Rgba.White);
        return c;
    }

    private static Canvas SettingsIcon()
    {
        var c = IconDisc(Rgba.Hex("#5E7F8F"));
        // The disc of radius 12 fills the star's valleys, which go down to 11.5. The hole is cut
        // last, as joining the disc afterwards would close it again.
        var gear = Shape.Star(24, 24, 8, 15, 11.5f, 0).Union(Shape.Circle(24, 24, 12)).Subtract(Shape.Circle(24, 24, 5));
        c.Fill(gear.Grow(1.5f), Ink.Outline);
        c.Fill(gear, Rgba.White);
        return c;
    }

    private static Canvas SoundIcon()
    {
        var c = IconDisc(Rgba.Hex("#3E9BE8"));
        var speaker = Shape.Polygon(11, 20, 17, 20, 25, 13, 25, 35, 17, 28, 11, 28);
        // Two rings 2.4 thick, at radius 9 and 15. The closing intersection applies to both and
        // keeps only what lies in a wedge opening to the right from (26, 24), which turns them
        // into arcs.
        var waves = Shape.Circle(24, 24, 9).Grow(1.2f).Subtract(Shape.Circle(24, 24, 9).Grow(-1.2f))
            .Union(Shape.Circle(24, 24, 15).Grow(1.2f).Subtract(Shape.Circle(24, 24, 15).Grow(-1.2f)))
            .Intersect(Shape.Polygon(26, 24, 48, 6, 48, 42));
        var all = speaker.Union(waves);
        c.Fill(all.Grow(1.5f), Ink.Outline);
        c.Fill(all, Rgba.White);
        return c;
    }

    private static Canvas MeleeIcon()
    {
        var c = IconDisc(Rgba.Hex("#F08A24"));
        var blade = Shape.Polygon(14, 36, 30, 12, 36, 10, 34, 17, 18, 40);
        var guard = Shape.Line(12, 30, 22, 40, 4);
        // Blade, guard and grip are joined first, so the sword gets one outline round its whole
        // silhouette.
        var all = blade.Union(guard).Union(Shape.Line(10, 42, 15, 37, 4));
        c.Fill(all.Grow(1.5f), Ink.Outline);
        c.Fill(all, Rgba.White);
        return c;
    }

    private static Canvas MissileIcon()
    {
        var c = IconDisc(Rgba.Hex("#6F8A4A"));
        // Body, nose and tail fins are joined into one shape; the nose starts at x 29, one pixel
        // inside the body's end at 30, so the two merge.
        var rocket = Shape.Rect(12, 20, 18, 8, 2).Union(Shape.Polygon(29, 19, 38, 24, 29, 29)).Union(Shape.Polygon(10, 15, 17, 20, 17, 28, 10, 33));
        c.Fill(rocket.Grow(1.5f), Ink.Outline);
        c.Fill(rocket, Rgba.White);
        return c;
    }

    private static Canvas WarningIcon()
    {
        var c = new Canvas(48, 48);
        var tri = Shape.Polygon(24, 3, 46, 43, 2, 43);
        c.Fill(tri, Ink.Outline);
        // Shrinking by 3.5 leaves a heavy dark border, and this sign stands on its own triangle
        // instead of the shared disc.
        c.Fill(tri.Grow(-3.5f), Rgba.Hex("#F2C230"));
        c.Fill(Shape.Line(24, 17, 24, 30, 4.5f), Ink.Outline);
        c.Fill(Shape.Circle(24, 37, 2.6f), Ink.Outline);
        return c;
    }

    /// <summary>The boss mark: a horned robot skull on a red disc.</summary>
    private static Canvas BossIcon()
    {
        var c = IconDisc(Rgba.Hex("#D0343C"));
        var head = Shape.Rect(13, 13, 22, 16, 5);
        var jaw = Shape.Rect(16, 27, 16, 9, 2.5f);
        // The horns mirror each other about x = 24: every pair of x values adds up to 48 (14 and
        // 34, 7 and 41, 19 and 29).
        var horns = Shape.Polygon(14, 19, 7, 6, 19, 14).Union(Shape.Polygon(34, 19, 41, 6, 29, 14));
        var skull = head.Union(jaw).Union(horns);
        c.Fill(skull.Grow(1.5f), Ink.Outline);
        c.Fill(skull, Rgba.White);
        c.Fill(skull.Subtract(skull.Move(0, 2)), Rgba.White, 0.5f);
        var eyes = Shape.Rect(16.5f, 18, 6, 5, 1.5f).Union(Shape.Rect(25.5f, 18, 6, 5, 1.5f));
        c.Fill(eyes, Ink.Outline);
        c.Fill(Shape.Circle(19.5f, 20.5f, 1.6f).Union(Shape.Circle(28.5f, 20.5f, 1.6f)), Rgba.Hex("#FF5A4A"));
        // Three dark lines at x 20, 24 and 28 divide the jaw into teeth; they run from y 30 to 35,
        // within the jaw's 27 to 36.
        for (int i = 0; i < 3; i++) c.Fill(Shape.Line(20 + i * 4, 30, 20 + i * 4, 35, 1.6f), Ink.Outline);
        return c;
    }

    /// <summary>The room list's password mark: a padlock.</summary>
    private static Canvas LockIcon()
    {
        var c = new Canvas(48, 48);
        // Cutting the inner shape down to the same bottom edge (y 32) leaves an arch 5 thick with
        // open legs. The legs end behind the body, which starts at 21 and is painted later.
        var shackle = Shape.Rect(14, 6, 20, 26, 10).Subtract(Shape.Rect(19, 11, 10, 21, 5));
        var body = Shape.Rect(9, 21, 30, 23, 5);
        c.Fill(shackle.Grow(2), Ink.Outline);
        c.Fill(shackle, Rgba.Hex("#C9CED8"));
        c.Fill(body.Grow(2), Ink.Outline);
        // The outline is already there from the enlarged fill above, hence the 0 passed to Plate.
        Ink.Plate(c, body, Rgba.Hex("#F2C230"), 0f, rim: 2f);
        c.Fill(Shape.Circle(24, 30, 3.5f).Union(Shape.Rect(22.5f, 31, 3, 8, 1)), Ink.Outline);
        return c;
    }
}
