/*
 * Holds the recipe of each sound as a name paired with a delegate, so nothing is synthesised until
 * Generator calls Make and saves the result as the name plus ".wav". A recipe sizes a Sound buffer
 * in seconds, then adds Noise, Tone and Crackle voices into it; these sum, so their order among
 * themselves hardly matters. Saturate has to follow the voices, because it bends their sum, and
 * the level is set last by Finish, or by Loop, which calls Finish itself.
 */
namespace Boxbots.ContentGen.Audio;

/// <summary>Every sound effect of the game, each synthesised from fixed seeds.</summary>
public static class SoundBank
{
    /// <summary>
    /// The last argument of Noise and Crackle is a seed, and the seeds run from 1 to 18 without a
    /// repeat, so no two random voices start alike; give a new voice an unused number. An attack or
    /// decay of 0 switches that part of the envelope off. The looped sounds rely on this to hold a
    /// steady level: 1.1 s less the 0.1 s crossfade leaves about 1 s, in which the 55 and 110 Hz
    /// tones of "wheel" complete whole cycles and so meet in phase.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<Sound> Make)> All() =>
    [
        ("shot_light", () => new Sound(0.16f)
            .Noise(0, 0.16f, 0.9f, 0.001f, 0.025f, 9000, 2500, 300, 1)
            .Tone(0, 0.1f, 1400, 300, Wave.Square, 0.25f, 0.001f, 0.02f)
            .Finish()),
        ("shot_heavy", () => new Sound(0.4f)
            .Noise(0, 0.4f, 1f, 0.001f, 0.07f, 5000, 500, 60, 2)
            .Tone(0, 0.3f, 160, 45, Wave.Sine, 0.9f, 0.002f, 0.09f)
            .Saturate(2.2f).Finish()),
        ("laser", () => new Sound(0.32f)
            .Tone(0, 0.32f, 2200, 260, Wave.Saw, 0.5f, 0.002f, 0.12f)
            .Tone(0, 0.32f, 1100, 130, Wave.Square, 0.25f, 0.002f, 0.1f)
            .Tone(0, 0.32f, 3300, 900, Wave.Sine, 0.2f, 0.001f, 0.05f)
            .Finish(0.8f)),
        ("cannon", () => new Sound(0.9f)
            .Tone(0, 0.9f, 110, 32, Wave.Sine, 1f, 0.002f, 0.26f)
            .Noise(0, 0.9f, 1.2f, 0.001f, 0.22f, 3000, 180, 30, 3)
            .Crackle(0.05f, 0.6f, 0.3f, 200, 0.2f, 4)
            .Saturate(2.8f).Finish()),
        ("hit_metal", () =>
        {
            // A 20 ms noise burst forms the strike, while the buffer stays 0.45 s long to leave
            // room for the ringing tones.
            var s = new Sound(0.45f).Noise(0, 0.02f, 0.8f, 0, 0.006f, 8000, 6000, 1500, 5);
            // Each partial sags by 1.5 % (523 to about 515 Hz), and the higher ones are quieter
            // and die sooner. Tone mixes into s itself, so its return value can be dropped.
            foreach (var (f, a, d) in new[] { (523f, 0.5f, 0.16f), (1307f, 0.35f, 0.1f), (2271f, 0.25f, 0.07f), (3413f, 0.15f, 0.05f) })
                s.Tone(0, 0.45f, f, f * 0.985f, Wave.Sine, a, 0.001f, d);
            // The amplitudes add up to 2.05, so without this scaling the peaks could be clipped in
            // SaveWav.
            return s.Finish(0.85f);
        }),
        ("hit_small", () => new Sound(0.12f)
            .Noise(0, 0.12f, 0.8f, 0, 0.015f, 7000, 3000, 800, 6)
            .Tone(0, 0.1f, 950, 520, Wave.Triangle, 0.4f, 0.001f, 0.03f)
            .Finish(0.75f)),
        ("explosion", () => new Sound(1.3f)
            .Noise(0, 1.3f, 1.2f, 0.003f, 0.35f, 3500, 120, 25, 7)
            .Tone(0, 1.3f, 70, 28, Wave.Sine, 0.9f, 0.005f, 0.4f)
            .Crackle(0.02f, 1.1f, 0.35f, 400, 0.35f, 8)
            .Saturate(2.5f).Finish()),
        ("explosion_big", () => new Sound(2.2f)
            .Noise(0, 2.2f, 1.3f, 0.005f, 0.6f, 2500, 80, 20, 9)
            .Noise(0.08f, 2f, 0.6f, 0.05f, 0.5f, 900, 200, 40, 10)
            .Tone(0, 2.2f, 55, 22, Wave.Sine, 1f, 0.01f, 0.7f)
            .Crackle(0.05f, 1.8f, 0.35f, 500, 0.6f, 11)
            .Saturate(3f).Finish(0.92f, 0.05f)),
        ("blade", () => new Sound(0.32f)
            .Noise(0, 0.32f, 1f, 0.06f, 0.07f, 1200, 7000, 600, 12)
            .Tone(0.04f, 0.28f, 2600, 2500, Wave.Sine, 0.18f, 0.005f, 0.09f)
            .Finish(0.75f)),
        ("missile_launch", () => new Sound(1f)
            .Noise(0, 1f, 1f, 0.03f, 0.35f, 600, 5000, 150, 13)
            .Noise(0, 0.08f, 0.8f, 0, 0.02f, 4000, 1500, 300, 14)
            .Tone(0, 1f, 180, 720, Wave.Saw, 0.12f, 0.05f, 0.35f)
            .Finish(0.85f, 0.05f)),
        ("jet", () => new Sound(1.1f)
            .Noise(0, 1.1f, 1f, 0, 0, 1400, 1400, 120, 15)
            .Noise(0, 1.1f, 0.5f, 0, 0, 300, 300, 40, 16)
            .Loop(0.1f, 0.7f)),
        ("wheel", () => new Sound(1.1f)
            .Tone(0, 1.1f, 55, 55, Wave.Square, 0.25f, 0, 0)
            .Tone(0, 1.1f, 110, 110, Wave.Triangle, 0.2f, 0, 0)
            .Noise(0, 1.1f, 0.8f, 0, 0, 350, 350, 30, 17)
            .Loop(0.1f, 0.55f)),
        ("pickup_coin", () => new Sound(0.32f)
            .Tone(0, 0.08f, 988, 988, Wave.Square, 0.35f, 0.001f, 0)
            .Tone(0.07f, 0.25f, 1319, 1319, Wave.Square, 0.35f, 0.001f, 0.09f)
            .Finish(0.6f)),
        ("ui_click", () => new Sound(0.05f)
            .Tone(0, 0.05f, 1600, 900, Wave.Sine, 0.7f, 0.0005f, 0.012f)
            .Noise(0, 0.01f, 0.3f, 0, 0.002f, 8000, 8000, 2000, 18)
            .Finish(0.6f, 0.005f)),
        ("ui_error", () => new Sound(0.34f)
            .Tone(0, 0.14f, 220, 220, Wave.Square, 0.35f, 0.002f, 0)
            .Tone(0.16f, 0.18f, 160, 160, Wave.Square, 0.35f, 0.002f, 0.12f)
            .Finish(0.55f)),
        ("alarm", () => new Sound(1f)
            .Tone(0, 0.25f, 880, 880, Wave.Square, 0.3f, 0.005f, 0)
            .Tone(0.25f, 0.25f, 660, 660, Wave.Square, 0.3f, 0.005f, 0)
            .Tone(0.5f, 0.25f, 880, 880, Wave.Square, 0.3f, 0.005f, 0)
            .Tone(0.75f, 0.25f, 660, 660, Wave.Square, 0.3f, 0.005f, 0)
            .Finish(0.45f, 0.004f)),
    ];
}
