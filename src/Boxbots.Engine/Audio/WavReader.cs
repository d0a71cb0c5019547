/*
 * Walks the chunks of a WAVE file held in memory and returns its first sample chunk as an
 * AudioClip. Read notes the format chunk when it meets one, checks it on reaching the samples, and
 * has ToPcm16 bring them to 16 bits. Chunks with other names are skipped. Each failure it detects
 * is built by Bad, with the source at the front of the message.
 */
using System.Buffers.Binary;
using System.Text;

namespace Boxbots.Engine.Audio;

/// <summary>Reads RIFF/WAVE files with PCM samples of 8 or 16 bits, mono or stereo, into an <see cref="AudioClip"/>.</summary>
public static class WavReader
{
    /// <summary>Decodes <paramref name="data"/>; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> on anything else.</summary>
    public static AudioClip Read(string name, ReadOnlySpan<byte> data, string source)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(source, "not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared unsigned and before the cast, so a huge size is rejected here and cannot
            // turn negative; the slice and the step to the next chunk rely on this.
            if (size > (uint)(data.Length - body)) throw Bad(source, $"chunk '{Ascii(id)}' runs past the end of the file");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below lie within the first 16 bytes; anything after them is
                // ignored.
                if (chunk.Length < 16) throw Bad(source, "format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(source, "sample data comes before the format chunk");
                // 0xFFFE (extensible) carries plain PCM too; its sub-format is not checked.
                if (format != 1 && format != 0xFFFE) throw Bad(source, $"sample format {format} is not PCM");
                if (channels is < 1 or > 2) throw Bad(source, $"{channels} channels (only mono or stereo)");
                if (bits != 8 && bits != 16) throw Bad(source, $"{bits}-bit samples (only 8 or 16)");
                // AudioClip's constructor refuses such values too, but checking here gives an
                // error that names the file.
                if (rate <= 0) throw Bad(source, $"sample rate {rate}");
                return new AudioClip(name, ToPcm16(chunk, bits, channels), rate, channels);
            }
            // Chunks start on even offsets, so an odd size is followed by a padding byte: a body
            // at 20 of size 5 leads to 26.
            pos = body + (int)size + (int)(size & 1);
        }
        throw Bad(source, haveFormat ? "no sample data" : "no format chunk");
    }

    private static byte[] ToPcm16(ReadOnlySpan<byte> samples, int bits, int channels)
    {
        int frameBytes = bits / 8 * channels;
        // Whole frames only: 10 bytes of 16-bit stereo hold two 4-byte frames, and the last 2
        // bytes are dropped.
        int frames = samples.Length / frameBytes;
        if (bits == 16) return samples[..(frames * frameBytes)].ToArray();
        // 8-bit WAV samples are unsigned, centred on 128.
        var pcm = new byte[frames * channels * 2];
        // Maps 0 to -32768, 128 to 0 and 255 to 32512, keeping the channel order.
        for (int i = 0; i < frames * channels; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)((samples[i] - 128) << 8));
        return pcm;
    }

    private static string Ascii(ReadOnlySpan<byte> id)
    {
        var sb = new StringBuilder(4);
        // Unprintable bytes become '?' so a damaged chunk name stays readable in the error.
        foreach (var b in id) sb.Append(b is >= 32 and < 127 ? (char)b : '?');
        return sb.ToString();
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static InvalidDataException Bad(string source, string what) => new($"{source}: {what}");
}
