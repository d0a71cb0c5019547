using System.Buffers.Binary;

namespace Boxbots.Engine.Rendering;

/// <summary>Reads a PNG picture's size from its header; the host decodes the pixels.</summary>
public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height in pixels; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when the data is no PNG.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data, string source)
    {
        // Signature, then the IHDR chunk: length (13), "IHDR", width, height, all big-endian.
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature))
            throw new InvalidDataException($"{source}: not a PNG picture");
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{source}: PNG header chunk missing");
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        if (width == 0 || height == 0 || width > 16384 || height > 16384)
            throw new InvalidDataException($"{source}: picture size {width}x{height} is out of range (1 to 16384)");
        return ((int)width, (int)height);
    }
}
