/*
 * Builds a PCM-style WAV in memory, a 44-byte header followed by patterned sample bytes, with
 * parameters loose enough to describe files a reader must refuse.
 */
using System.Buffers.Binary;

namespace Boxbots.Engine.Tests.Audio;

/// <summary>Builds small WAV files for tests.</summary>
internal static class WavFile
{
    public static byte[] Make(int sampleRate, int channels, int bits, int frames, ushort format = 1)
    {
        int dataBytes = frames * channels * bits / 8;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 200 data bytes make a 244-byte file and
        // a size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // A repeatable, non-silent pattern that wraps at 256: byte 44 holds 308 - 256 = 52.
        for (int i = 44; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }
}
