namespace Boxbots.ContentGen.Audio;

/// <summary>A mono sample buffer at 44.1 kHz that voices are mixed into; times are in seconds.</summary>
public sealed class Sound(float seconds)
{
    public const int Rate = 44100;

    public float[] Samples { get; private set; } = new float[(int)(seconds * Rate)];

    /// <summary>An oscillator sweeping exponentially from <paramref name="f0"/> to <paramref name="f1"/> Hz.</summary>
    public Sound Tone(float start, float length, float f0, float f1, Wave wave, float amp, float attack, float decay)
    {
        var phase = 0.0;
        Each(start, length, (i, t) =>
        {
            var f = f0 * MathF.Pow(f1 / f0, t / length);
            phase += f / Rate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2 * p - 1,
                _ => 4 * MathF.Abs(p - 0.5f) - 1,
            };
            Samples[i] += v * amp * Envelope(t, attack, decay);
        });
        return this;
    }

    /// <summary>
    /// White noise through a one-pole low-pass whose cutoff sweeps from <paramref name="lowFrom"/> to
    /// <paramref name="lowTo"/> Hz, then a one-pole high-pass at <paramref name="high"/> Hz.
    /// </summary>
    public Sound Noise(float start, float length, float amp, float attack, float decay, float lowFrom, float lowTo, float high, uint seed)
    {
        var prng = new Prng(seed);
        float low = 0, prevIn = 0, hp = 0;
        Each(start, length, (i, t) =>
        {
            var cutoff = lowFrom * MathF.Pow(lowTo / lowFrom, t / length);
            var a = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
            low += a * (prng.Next() * 2 - 1 - low);
            var rc = high > 0 ? 1 / (MathF.Tau * high) : float.MaxValue;
            var k = rc / (rc + 1f / Rate);
            hp = k * (hp + low - prevIn);
            prevIn = low;
            Samples[i] += (high > 0 ? hp : low) * amp * Envelope(t, attack, decay);
        });
        return this;
    }

    /// <summary>Sparse random clicks, for the crackle of fire and debris.</summary>
    public Sound Crackle(float start, float length, float amp, float density, float decay, uint seed)
    {
        var prng = new Prng(seed);
        Each(start, length, (i, t) =>
        {
            if (prng.Next() < density / Rate)
                for (var k = 0; k < 60 && i + k < Samples.Length; k++)
                    Samples[i + k] += (prng.Next() * 2 - 1) * amp * MathF.Exp(-k / 12f) * MathF.Exp(-t / decay);
        });
        return this;
    }

    /// <summary>Soft clipping: louder, rounder heavy sounds.</summary>
    public Sound Saturate(float drive)
    {
        for (var i = 0; i < Samples.Length; i++)
            Samples[i] = MathF.Tanh(Samples[i] * drive);
        return this;
    }

    /// <summary>Scales to a peak level and fades the first and last milliseconds so neither end clicks.</summary>
    public Sound Finish(float peak = 0.9f, float fadeSeconds = 0.01f)
    {
        var fadeIn = fadeSeconds > 0 ? Rate / 1000 : 0;
        var max = 1e-6f;
        foreach (var s in Samples)
            max = Math.Max(max, MathF.Abs(s));
        var fade = (int)(fadeSeconds * Rate);
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= peak / max;
            var left = Samples.Length - 1 - i;
            if (fade > 0 && left < fade)
                Samples[i] *= left / (float)fade;
            if (i < fadeIn)
                Samples[i] *= i / (float)fadeIn;
        }
        return this;
    }

    /// <summary>Crossfades the tail into the head so the clip repeats without a seam; the clip gets shorter by the fade.</summary>
    public Sound Loop(float fadeSeconds, float peak = 0.8f)
    {
        var fade = (int)(fadeSeconds * Rate);
        var looped = new float[Samples.Length - fade];
        Array.Copy(Samples, looped, looped.Length);
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            looped[i] = Samples[i] * w + Samples[looped.Length + i] * (1 - w);
        }
        Samples = looped;
        return Finish(peak, 0);
    }

    /// <summary>Writes a 16-bit mono PCM WAV file.</summary>
    public void SaveWav(string path)
    {
        var data = Samples;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + data.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length * 2);
        foreach (var s in data)
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
    }

    private static float Envelope(float t, float attack, float decay) =>
        (attack > 0 ? Math.Min(t / attack, 1f) : 1f) * (decay > 0 ? MathF.Exp(-t / decay) : 1f);

    private void Each(float start, float length, Action<int, float> step)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), Samples.Length - first);
        for (var k = 0; k < count; k++)
            step(first + k, k / (float)Rate);
    }
}
