namespace Boxbots.Engine.Input;

/// <summary>Where a finger is in its life, as seen by one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down since the last frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted since the last frame.</summary>
    Ended,

    /// <summary>The system took the touch away (a call, a gesture of the system).</summary>
    Canceled,
}
