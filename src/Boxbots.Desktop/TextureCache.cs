/*
 * Loads pictures from disk on first request and keeps them until the cache is disposed, so later
 * requests are a dictionary lookup. Get decodes the file, Premultiply rewrites its pixels, and the
 * result is stored under the path. The constructor also builds two textures in code, White and
 * Dot, which the drawers fall back on when there is no picture or it failed to load.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Boxbots.Desktop;

/// <summary>Pictures from the content folder, decoded once, with alpha premultiplied for the blend state the host draws with.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly string contentRoot;
    private readonly Action<string> reportError;
    /// <summary>
    /// A null value marks a path that failed, so it is neither read nor reported again. Keys are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, string contentRoot, Action<string> reportError)
    {
        this.device = device;
        this.contentRoot = contentRoot;
        this.reportError = reportError;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XnaColor.White });
        Dot = MakeDot(device, 32);
    }

    /// <summary>One white pixel, for lines and plain rectangles.</summary>
    public Texture2D White { get; }

    /// <summary>A soft round dot, for particles without a picture.</summary>
    public Texture2D Dot { get; }

    /// <summary>The picture at a content path ("box/gun1.png"); null (reported once) when it is missing or unreadable.</summary>
    public Texture2D? Get(string path)
    {
        if (textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        string file = Path.Combine(contentRoot, path);
        try
        {
            using var stream = File.OpenRead(file);
            texture = Texture2D.FromStream(device, stream);
            Premultiply(texture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            reportError($"picture '{path}' could not be loaded from {file}: {e.Message}");
        }
        textures[path] = texture;
        return texture;
    }

    private static void Premultiply(Texture2D texture)
    {
        var pixels = new XnaColor[texture.Width * texture.Height];
        texture.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.A == 255) continue;
            // Integer division rounds down: red 200 at alpha 128 becomes 200 * 128 / 255 = 100.
            pixels[i] = new XnaColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
        }
        texture.SetData(pixels);
    }

    private static Texture2D MakeDot(GraphicsDevice device, int size)
    {
        var pixels = new XnaColor[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Offset from the centre in radii, measured at the pixel's middle so the dot comes out
            // symmetric.
            float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
            float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            // Doubling keeps the inner half of the radius solid and fades the outer half: at
            // distance 0.75, 0.25 becomes 0.5.
            a = MathF.Min(1f, a * 2f);
            byte v = (byte)(a * 255);
            // One value in all four channels is white, already premultiplied.
            pixels[y * size + x] = new XnaColor(v, v, v, v);
        }
        var t = new Texture2D(device, size, size);
        t.SetData(pixels);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) t?.Dispose();
        // The two built-in textures are not in the dictionary, so the loop above does not reach
        // them.
        White.Dispose();
        Dot.Dispose();
    }
}
