namespace Boxbots.Engine;

/// <summary>
/// Work outside the game loop whose answer the game waits for: a back-end request, a relay event. The services
/// count it here from any thread (<see cref="Begin"/> when it starts, <see cref="End"/> once its answer is queued for
/// the next frame). A headless host that runs faster than the wall clock slows to it while any is pending, so game
/// time never runs ahead of an answer, and wakes as soon as one arrives.
/// </summary>
public sealed class OutsideWork
{
    // Never asked for its wait handle, so it holds no system resource and needs no disposing.
    private readonly ManualResetEventSlim changed = new(false);
    private int pending;
    private long answers;

    /// <summary>Work begun whose answer has not arrived yet.</summary>
    public int Pending => Volatile.Read(ref pending);

    public bool IsPending => Pending > 0;

    /// <summary>Answers arrived so far (every <see cref="End"/>).</summary>
    internal long Answers => Interlocked.Read(ref answers);

    /// <summary>Counts one piece of work as pending until <see cref="End"/>.</summary>
    public void Begin() => Interlocked.Increment(ref pending);

    /// <summary>The answer of work begun with <see cref="Begin"/> has arrived (or it failed): wakes a waiting host.</summary>
    public void End()
    {
        if (Interlocked.Decrement(ref pending) < 0)
        {
            Interlocked.Increment(ref pending);
            throw new InvalidOperationException("OutsideWork.End without a Begin");
        }
        Interlocked.Increment(ref answers);
        changed.Set();
    }

    /// <summary>Arms the wait: a change from here on ends the next <see cref="WaitForChange"/> at once.</summary>
    internal void ArmWait() => changed.Reset();

    /// <summary>Wakes a waiting host without an answer (its timer ran out, or it is being stopped).</summary>
    internal void Wake() => changed.Set();

    /// <summary>Blocks the host's thread until an answer arrives or <see cref="Wake"/> is called.</summary>
    internal void WaitForChange() => changed.Wait();
}
