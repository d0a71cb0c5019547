namespace Boxbots.Engine.Audio;

/// <summary>
/// The global volume and the sounds started in the last frame. The host reads <see cref="Requests"/> after each
/// frame and plays them; with no host (headless) or no device they are simply dropped at the next frame's end.
/// </summary>
public sealed class AudioSystem
{
    private List<AudioRequest> filling = new();
    private List<AudioRequest> ready = new();
    private float volume = 1f;

    internal AudioSystem() { }

    /// <summary>Global volume, 0..1 (values outside are clamped; not-a-number counts as 0).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value);
    }

    /// <summary>0..1, not-a-number as 0.</summary>
    public static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>Sounds started during the last completed frame, in order; valid until the next frame ends.</summary>
    public IReadOnlyList<AudioRequest> Requests => ready;

    internal void Request(AudioSource source) =>
        filling.Add(new AudioRequest(source, source.Clip!, source.PlayId, Clamp01(source.Volume), source.Pitch, source.Loop, source.Transform.Position2));

    internal void EndFrame()
    {
        (ready, filling) = (filling, ready);
        filling.Clear();
    }
}
