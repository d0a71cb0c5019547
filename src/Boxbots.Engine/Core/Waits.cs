namespace Boxbots.Engine;

/// <summary>Yielded by a waiting routine: go on after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a waiting routine: go on after this many unscaled game seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a waiting routine: go on after the next physics step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>Yielded by a waiting routine: go on at the end of this frame, after every update.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Yielded by a waiting routine: go on in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
