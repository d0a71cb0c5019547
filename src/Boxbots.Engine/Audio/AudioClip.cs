namespace Boxbots.Engine.Audio;

/// <summary>
/// A decoded sound: PCM samples as 16-bit little-endian, interleaved by channel, at <see cref="SampleRate"/>.
/// The host hands the samples to the device; the engine only needs <see cref="Length"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above zero");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        Name = name;
        Pcm16 = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The clip's name: its file name without folder and extension.</summary>
    public string Name { get; }

    /// <summary>16-bit signed little-endian samples, channels interleaved.</summary>
    public byte[] Pcm16 { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Pcm16.Length / (2 * Channels);

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
