/*
 * Rasterises shapes by their signed distance, which is negative inside and positive outside. Fill
 * turns distance into coverage per pixel and passes the paint's colour to Blend, which Draw also
 * uses to composite whole canvases. Colours enter and leave with straight alpha but are stored
 * multiplied by it, so Blend and Set multiply on the way in and Get divides on the way out.
 * SavePng exports through ToRgba8.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Boxbots.ContentGen.Raster;

/// <summary>An RGBA picture kept premultiplied in floats; shapes are composited over it.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel in R, G, B, A order, row by row from the top.
    /// </summary>
    private readonly float[] px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills a shape; <paramref name="feather"/> is the width of the soft edge in pixels (1 = plain antialiasing).</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float feather = 1f)
    {
        // The soft edge reaches feather / 2 beyond the shape, so this margin keeps it from being
        // cut off.
        var box = shape.Box.Grow(feather + 1);
        // Clipping to the canvas here matters because Blend does not check its coordinates.
        int x0 = Math.Max(0, (int)MathF.Floor(box.MinX)), y0 = Math.Max(0, (int)MathF.Floor(box.MinY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(box.MaxX)), y1 = Math.Min(Height, (int)MathF.Ceiling(box.MaxY));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Samples at the pixel's centre.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Exactly on the edge coverage is 0.5. With feather 1 it runs from 1 at half a
                // pixel inside to 0 at half a pixel outside; with feather 4, from 2 inside to 2
                // outside.
                var coverage = Math.Clamp(0.5f - shape.Distance(p) / feather, 0f, 1f);
                if (coverage > 0)
                    Blend(x, y, paint.At(p), coverage * opacity);
            }
        }
    }

    /// <summary>Draws a band of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Fill(new BandShape(shape, width / 2), paint, opacity);

    /// <summary>
    /// Source-over compositing; the caller must keep x and y within the canvas. Opaque red at
    /// coverage 0.5 over opaque blue stores 0.5 red, 0.5 blue and alpha 1.
    /// </summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0)
            return;
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public Rgba Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = px[i + 3];
        // An empty pixel has no colour to recover, and dividing by its alpha would fail to give
        // one.
        return a <= 0 ? Rgba.Transparent : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>Sets every pixel inside a whole-pixel rectangle to one colour, replacing what was there.</summary>
    public void Set(int x, int y, int w, int h, Rgba c)
    {
        for (var ty = Math.Max(0, y); ty < Math.Min(Height, y + h); ty++)
        {
            for (var tx = Math.Max(0, x); tx < Math.Min(Width, x + w); tx++)
            {
                var i = (ty * Width + tx) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
        }
    }

    /// <summary>Composites another canvas with its top-left corner at (x, y), scaled by a whole factor.</summary>
    public void Draw(Canvas source, int x, int y, int scale = 1)
    {
        for (var sy = 0; sy < source.Height * scale; sy++)
        {
            for (var sx = 0; sx < source.Width * scale; sx++)
            {
                int tx = x + sx, ty = y + sy;
                // Parts that hang over the sides are skipped, so x and y may be negative.
                if (tx >= 0 && ty >= 0 && tx < Width && ty < Height)
                    Blend(tx, ty, source.Get(sx / scale, sy / scale), 1f);
            }
        }
    }

    /// <summary>A mirror image about the vertical axis.</summary>
    public Canvas FlipX()
    {
        var copy = new Canvas(Width, Height);
        // Moves whole pixels of four floats, so channel order survives; column 0 lands in column
        // Width - 1.
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Array.Copy(px, (y * Width + x) * 4, copy.px, (y * Width + Width - 1 - x) * 4, 4);
        return copy;
    }

    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = Get(x, y);
                var i = (y * Width + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }
        return bytes;
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(ToRgba8(), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>
    /// Clamps after rounding, since a cast of an out-of-range value would wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Turns a shape into a band along its edge. For a half width of 2, a point 3 inside the edge
    /// gets 3 - 2 = 1, outside the band, and a point 1 inside gets -1, within it.
    /// </summary>
    private sealed class BandShape(Shape inner, float halfWidth) : Shape
    {
        public override Bounds Box => inner.Box.Grow(halfWidth);

        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - halfWidth;
    }
}
