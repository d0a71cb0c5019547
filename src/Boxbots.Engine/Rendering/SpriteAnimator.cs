namespace Boxbots.Engine.Rendering;

/// <summary>Shows <see cref="Frames"/> one after another on the object's <see cref="SpriteRenderer"/>, in game time.</summary>
public sealed class SpriteAnimator : Behaviour
{
    private float elapsed;
    private bool playing;

    public List<Sprite> Frames = new();

    public float FramesPerSecond = 12f;

    /// <summary>Starts again after the last frame; otherwise stays on it.</summary>
    public bool Loop = true;

    /// <summary>Play from the first frame each time the object is switched on.</summary>
    public bool PlayOnEnable = true;

    /// <summary>The frame whose showing raises <see cref="FrameReached"/> (a gun's firing point); -1 for none.</summary>
    public int EventFrame = -1;

    /// <summary>Switches the renderer off when a one-shot animation ends, and on again when it plays.</summary>
    public bool HideWhenDone;

    /// <summary>Raised when the animation shows <see cref="EventFrame"/>.</summary>
    public event Action? FrameReached;

    public bool IsPlaying => playing;

    /// <summary>The index of the frame shown.</summary>
    public int FrameIndex { get; private set; }

    public void Play()
    {
        playing = true;
        elapsed = 0f;
        if (HideWhenDone && GetComponent<SpriteRenderer>() is { } renderer) renderer.Enabled = true;
        FrameIndex = -1;
        Show(0);
    }

    public void Stop() => playing = false;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        if (!playing || Frames.Count == 0 || !(FramesPerSecond > 0)) return;
        elapsed += Runtime!.Time.DeltaTime;
        float cycle = Frames.Count / FramesPerSecond;
        if (Loop && elapsed >= cycle) elapsed %= cycle;
        int index = (int)(elapsed * FramesPerSecond);
        if (index >= Frames.Count)
        {
            if (Loop) index %= Frames.Count;
            else
            {
                index = Frames.Count - 1;
                playing = false;
                if (HideWhenDone && GetComponent<SpriteRenderer>() is { } done) done.Enabled = false;
            }
        }
        Show(index);
    }

    private void Show(int index)
    {
        if (Frames.Count == 0) return;
        // Passing the event frame counts too, so a slow frame that skips over it still raises the event.
        bool reached = EventFrame >= 0 && (index < FrameIndex
            ? FrameIndex < EventFrame || index >= EventFrame
            : FrameIndex < EventFrame && index >= EventFrame);
        FrameIndex = index;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = Frames[index];
        if (reached) FrameReached?.Invoke();
    }
}
