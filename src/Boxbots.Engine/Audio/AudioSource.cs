namespace Boxbots.Engine.Audio;

/// <summary>
/// Plays one clip at a time at its object's position. <see cref="IsPlaying"/> is kept in game time by the
/// engine (the clip's length divided by the pitch), so it ends the same with or without a sound device.
/// Switching the source off or removing it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private bool playing;
    private double endTime;

    public AudioClip? Clip;

    /// <summary>Loudness of this source, 0..1, before the global volume.</summary>
    public float Volume = 1f;

    /// <summary>Speed factor: 2 plays an octave higher in half the time. 0.5..2 is what devices usually honour.</summary>
    public float Pitch = 1f;

    /// <summary>Repeats until stopped.</summary>
    public bool Loop;

    /// <summary>Plays its clip each time it is switched on.</summary>
    public bool PlayOnEnable;

    /// <summary>Raised by every <see cref="Play"/>; the host tells one play from the next by it.</summary>
    public int PlayId { get; private set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, switch-off, or the clip's length has passed in game time (never, while looping).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop) return true;
            var runtime = Runtime;
            if (runtime == null || runtime.Time.TimeD >= endTime) playing = false;
            return playing;
        }
    }

    /// <summary>Starts the clip from its beginning (a clip already playing restarts). No clip, or an inert source: nothing.</summary>
    public void Play()
    {
        var runtime = Runtime;
        if (Clip == null || runtime == null || !IsActiveAndEnabled) return;
        float speed = Pitch > 0.01f ? Pitch : 0.01f;
        playing = true;
        endTime = runtime.Time.TimeD + Clip.Length / speed;
        PlayId++;
        runtime.Audio.Request(this);
    }

    public void Stop() => playing = false;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => playing = false;
}
