using System.Numerics;

namespace Boxbots.ContentGen.Raster;

/// <summary>What colour a filled pixel gets; positions are in pixels.</summary>
public abstract class Paint
{
    public abstract Rgba At(Vector2 p);

    public static implicit operator Paint(Rgba colour) => new SolidPaint(colour);

    /// <summary>A gradient along the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params Rgba[] stops) => new LinearPaint(from, to, stops);

    /// <summary>A top-to-bottom gradient between two heights.</summary>
    public static Paint Vertical(float top, float bottom, params Rgba[] stops) =>
        new LinearPaint(new Vector2(0, top), new Vector2(0, bottom), stops);

    public static Paint Radial(Vector2 centre, float radius, params Rgba[] stops) => new RadialPaint(centre, radius, stops);

    /// <summary>Evenly spaced colour stops sampled at t in 0..1.</summary>
    protected static Rgba Sample(Rgba[] stops, float t)
    {
        if (stops.Length == 1)
            return stops[0];
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        var i = Math.Min((int)t, stops.Length - 2);
        return Rgba.Lerp(stops[i], stops[i + 1], t - i);
    }
}
