namespace Boxbots.Engine;

/// <summary>The runtime's clocks, in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Game time since start, scaled by <see cref="TimeScale"/>; inside a physics step, the step's time.</summary>
    public float Time => (float)(InFixedStep ? FixedTimeD : TimeD);

    /// <summary>Seconds of game time the current frame (or, inside a physics step, the step) covers.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Game seconds since start before the time scale: the sum of the frame times given to <see cref="Runtime.Tick"/>.</summary>
    public float UnscaledTime => (float)UnscaledTimeD;

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of a physics step, 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest game time one frame may cover; a slower frame is cut to it so the steps catch up in bounded work.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Factor of game time to real time; 0 pauses.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative") : value;
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double TimeD;
    internal double FixedTimeD;
    internal double UnscaledTimeD;
    internal float frameDelta;
    private float timeScale = 1f;
}
