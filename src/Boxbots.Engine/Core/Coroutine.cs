using System.Collections;

namespace Boxbots.Engine;

/// <summary>A running waiting routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal enum Wait
    {
        Frame,
        Seconds,
        Realtime,
        FixedStep,
        EndOfFrame,
        Until,
        Routine,
    }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal Wait Kind;
    internal double Until;
    internal Func<bool>? Condition;
    internal Coroutine? Inner;

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
