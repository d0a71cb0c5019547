/*
 * Checks how PNG headers are read, using byte arrays built in memory, so no file is touched. A
 * built header must give back its size, and the damaged ones must raise an InvalidDataException
 * that names the file.
 */
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

public class PngHeaderTests
{
    internal static byte[] Header(uint width, uint height)
    {
        // 33 bytes hold the 8-byte signature and one whole IHDR chunk: length, type, 13 data bytes
        // and a checksum. Bytes from 24 on stay zero, so only the signature, chunk start and size
        // are filled in.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void Size_comes_from_the_header()
    {
        Assert.Equal((64, 32), PngHeader.ReadSize(Header(64, 32), "pic.png"));
    }

    /// <summary>
    /// The GIF text is 34 bytes, longer than a header, so it fails by content and not by length.
    /// The cut at 20 keeps the width but loses the height.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { Array.Empty<byte>(), "not a PNG" },
        { "GIF89a and some more bytes to fill"u8.ToArray(), "not a PNG" },
        { Header(64, 32)[..20], "not a PNG" },
        { Header(0, 32), "out of range" },
        { Header(64, 100000), "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_headers_are_refused_naming_the_file(byte[] data, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngHeader.ReadSize(data, "content/box/pic.png"));
        Assert.Contains("content/box/pic.png", e.Message);
        Assert.Contains(why, e.Message);
    }
}
