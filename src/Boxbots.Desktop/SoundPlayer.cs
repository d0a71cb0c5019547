using Boxbots.Engine;
using Boxbots.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Boxbots.Desktop;

/// <summary>
/// Plays the runtime's sound requests on the device at the global volume, and stops each sound when its source
/// stops, starts another clip or goes away. Without an audio device it plays nothing and says so once.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SoundEffectInstance Instance, AudioSource Source, int PlayId)> playing = new();
    private readonly Action<string> report;
    private bool available = true;

    public SoundPlayer(Action<string> report) => this.report = report;

    /// <summary>False once the device has failed; nothing is played after that.</summary>
    public bool Available => available;

    public void Update(Runtime runtime)
    {
        if (!available) return;
        try
        {
            float global = runtime.Audio.Volume;
            Follow(global);
            var requests = runtime.Audio.Requests;
            for (int i = 0; i < requests.Count; i++) Start(requests[i], global, runtime);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or TypeInitializationException or DllNotFoundException)
        {
            available = false;
            report($"no sound: {e.Message}");
        }
    }

    private void Follow(float global)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var (instance, source, id) = playing[i];
            bool wanted = source.Exists() && source.PlayId == id && source.IsPlaying;
            if (!wanted || instance.State == SoundState.Stopped)
            {
                instance.Stop();
                instance.Dispose();
                playing.RemoveAt(i);
                continue;
            }
            instance.Volume = AudioSystem.Clamp01(source.Volume) * global;
        }
    }

    private void Start(AudioRequest r, float global, Runtime runtime)
    {
        if (!effects.TryGetValue(r.Clip, out var effect))
        {
            var channels = r.Clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
            int usable = r.Clip.Pcm16.Length - r.Clip.Pcm16.Length % (2 * r.Clip.Channels);
            effect = new SoundEffect(r.Clip.Pcm16, 0, usable, r.Clip.SampleRate, channels, 0, 0);
            effects[r.Clip] = effect;
        }
        var instance = effect.CreateInstance();
        instance.Volume = r.Volume * global;
        // The engine's pitch is a speed factor; the device takes octaves, -1 to 1.
        instance.Pitch = Math.Clamp(MathF.Log2(MathF.Max(r.Pitch, 0.01f)), -1f, 1f);
        instance.Pan = Pan(r, runtime);
        instance.IsLooped = r.Loop;
        instance.Play();
        playing.Add((instance, r.Source, r.PlayId));
    }

    /// <summary>Left or right of the main camera, at most half-way to the side.</summary>
    private static float Pan(AudioRequest r, Runtime runtime)
    {
        var cam = runtime.Rendering.MainCamera;
        if (cam == null) return 0f;
        float halfWidth = cam.ViewSize(runtime.Rendering.ScreenSize).X / 2f;
        if (!(halfWidth > 0)) return 0f;
        return Math.Clamp((r.Position.X - cam.Transform.Position2.X) / halfWidth, -1f, 1f) * 0.5f;
    }

    public void Dispose()
    {
        foreach (var p in playing) p.Instance.Dispose();
        playing.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }
}
