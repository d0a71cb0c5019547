/*
 * Feeds WavReader files made by WavFile, some then patched or cut short, and checks the decoded
 * clip or the error. Good files must come out as 16-bit samples whatever their source width, and
 * bad ones must fail with a message that names the path and the reason.
 */
using Boxbots.Engine.Audio;

namespace Boxbots.Engine.Tests.Audio;

public class WavReaderTests
{
    [Theory]
    [InlineData(22050, 1, 8, 11025, 0.5f)]
    [InlineData(44100, 2, 16, 44100, 1f)]
    [InlineData(8000, 1, 16, 2000, 0.25f)]
    [InlineData(11025, 2, 8, 1, 1f / 11025)]
    public void Pcm_files_decode_to_16_bit_with_their_length(int rate, int channels, int bits, int frames, float seconds)
    {
        var clip = WavReader.Read("boom", WavFile.Make(rate, channels, bits, frames), "content/sound/boom.wav");
        Assert.Equal("boom", clip.Name);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(seconds, clip.Length, 5);
        // Two bytes per sample even for 8-bit input: one stereo 8-bit frame is 2 bytes in the file
        // and 4 in the clip.
        Assert.Equal(frames * channels * 2, clip.Pcm16.Length);
    }

    [Fact]
    public void Eight_bit_samples_are_centred_on_zero()
    {
        var file = WavFile.Make(8000, 1, 8, 3);
        // Samples start at byte 44, after the header. 8-bit WAV samples are unsigned with silence
        // at 128, so 255 becomes 127 * 256 = 32512 and 0 becomes -32768.
        file[44] = 128;
        file[45] = 255;
        file[46] = 0;
        var clip = WavReader.Read("c", file, "c.wav");
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8 },
            Enumerable.Range(0, 3).Select(i => BitConverter.ToInt16(clip.Pcm16, i * 2)).ToArray());
    }

    public static TheoryData<byte[], string> BadFiles()
    {
        // The header still promises 200 data bytes, but the cut at 120 leaves 76 of them.
        var truncated = WavFile.Make(8000, 1, 16, 100)[..120];
        // Cutting at 36 keeps the whole format chunk and drops the data chunk's header.
        var noData = WavFile.Make(8000, 1, 16, 0)[..36];
        return new()
        {
            { "not a wave file at all"u8.ToArray(), "not a RIFF/WAVE" },
            { WavFile.Make(8000, 1, 24, 10), "24-bit" },
            { WavFile.Make(8000, 3, 16, 10), "3 channels" },
            { WavFile.Make(8000, 1, 16, 10, format: 3), "not PCM" },
            { WavFile.Make(0, 1, 16, 10), "sample rate" },
            { truncated, "runs past the end" },
            { noData, "no sample data" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_files_are_refused_naming_the_file(byte[] data, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read("x", data, "content/sound/x.wav"));
        Assert.Contains("content/sound/x.wav", e.Message);
        Assert.Contains(why, e.Message);
    }
}
