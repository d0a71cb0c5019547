using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Rendering;

/// <summary>Makes ".png" files into whole-picture <see cref="Sprite"/>s (pivot at the centre, 64 pixels per unit as the art is drawn); only the header is read here.</summary>
public static class SpriteLoader
{
    public static void Register(ResourceStore store) => store.RegisterLoader(".png", Load);

    public static Sprite Load(ResourceFile file)
    {
        Span<byte> header = stackalloc byte[24];
        int read;
        using (var stream = File.OpenRead(file.FullPath)) read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        var (width, height) = PngHeader.ReadSize(header[..read], file.DisplayPath);
        return new Sprite(file.PathWithExtension, width, height);
    }
}
