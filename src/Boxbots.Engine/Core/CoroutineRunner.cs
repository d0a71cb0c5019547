/*
 * Holds a runtime's coroutines in one list and moves each forward one yield at a time. Start runs
 * a routine up to its first yield, where Step turns the yielded value into a wait kind plus a
 * deadline, condition or inner routine. Resume is then called with a point of the frame, asks
 * Ready about each routine and steps those that are due. Ending a routine only sets IsDone; the
 * sweep closing Resume takes it off the list.
 */
using System.Collections;

namespace Boxbots.Engine;

/// <summary>Steps the waiting routines of a runtime at the points of the frame they wait for.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();
    private readonly Runtime runtime;

    public CoroutineRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Ended routines still count until the next Resume sweeps them out.
    /// </summary>
    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        running.Add(c);
        Step(c);
        return c;
    }

    public void Stop(Coroutine c) => c.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running)
            if (c.Owner == owner) c.IsDone = true;
    }

    /// <summary>Resumes the routines that wait for <paramref name="point"/> (a frame, a step or the frame's end).</summary>
    public void Resume(Coroutine.Wait point)
    {
        // The count is taken first, so routines started during this pass wait for a later one;
        // stopping only marks, so indices stay valid.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsDone || !Ready(c, point)) continue;
            Step(c);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine c, Coroutine.Wait point)
    {
        var time = runtime.Time;
        // Arm order matters: past the third arm the point is Frame, so deadlines, conditions and
        // inner routines are checked only then.
        return c.Kind switch
        {
            Coroutine.Wait.FixedStep => point == Coroutine.Wait.FixedStep,
            Coroutine.Wait.EndOfFrame => point == Coroutine.Wait.EndOfFrame,
            _ when point != Coroutine.Wait.Frame => false,
            Coroutine.Wait.Frame => true,
            Coroutine.Wait.Seconds => time.TimeD >= c.Until,
            Coroutine.Wait.Realtime => time.UnscaledTimeD >= c.Until,
            Coroutine.Wait.Until => SafeCondition(c),
            Coroutine.Wait.Routine => c.Inner!.IsDone,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws is logged and ends its routine, or it would throw again each frame.
    /// </summary>
    private bool SafeCondition(Coroutine c)
    {
        try
        {
            return c.Condition!();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, c.Owner);
            c.IsDone = true;
            return false;
        }
    }

    private void Step(Coroutine c)
    {
        if (c.Owner.IsDestroyed)
        {
            c.IsDone = true;
            return;
        }
        bool more;
        try
        {
            more = c.Routine.MoveNext();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, c.Owner);
            more = false;
        }
        // IsDone can already be set here, because the routine may have stopped itself or its
        // owner's routines while running.
        if (!more || c.IsDone)
        {
            c.IsDone = true;
            return;
        }
        var time = runtime.Time;
        switch (c.Routine.Current)
        {
            case null:
                c.Kind = Coroutine.Wait.Frame;
                break;
            case WaitForSeconds w:
                c.Kind = Coroutine.Wait.Seconds;
                // Deadlines are absolute: at 10.0 a wait of 0.5 gives 10.5, met by the first Frame
                // pass at or after it.
                c.Until = time.TimeD + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                c.Kind = Coroutine.Wait.Realtime;
                c.Until = time.UnscaledTimeD + w.Seconds;
                break;
            case WaitForFixedUpdate:
                c.Kind = Coroutine.Wait.FixedStep;
                break;
            case WaitForEndOfFrame:
                c.Kind = Coroutine.Wait.EndOfFrame;
                break;
            case WaitUntil w:
                c.Kind = Coroutine.Wait.Until;
                c.Condition = w.Condition;
                break;
            case Coroutine inner:
                c.Kind = Coroutine.Wait.Routine;
                c.Inner = inner;
                break;
            case IEnumerator nested:
                c.Kind = Coroutine.Wait.Routine;
                // Start appends the nested routine behind this one and steps it at once; if it
                // ends in a Frame pass, this one was already checked and resumes in the next.
                c.Inner = Start(c.Owner, nested);
                break;
            default:
                c.Kind = Coroutine.Wait.Frame;
                break;
        }
    }
}
