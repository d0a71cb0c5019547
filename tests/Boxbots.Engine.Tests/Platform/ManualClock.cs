namespace Boxbots.Engine.Tests.Platform;

/// <summary>
/// A wall clock that moves only when asked: each reading moves it by <see cref="PerRead"/> (the work of a frame), and
/// arming a timer sleeps through to the timer's time at once, unless a scheduled event (an answer arriving) comes first.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly List<(TimeSpan At, Action What)> events = new();
    private TimeSpan now;

    /// <summary>How far each reading moves the clock.</summary>
    public TimeSpan PerRead { get; set; } = TimeSpan.FromTicks(10);

    /// <summary>The clock's time since it was made.</summary>
    public TimeSpan Now => now;

    /// <summary>Timers armed so far: how often the host slept.</summary>
    public int Sleeps { get; private set; }

    /// <summary>Runs <paramref name="what"/> when the clock reaches <paramref name="after"/> from now.</summary>
    public void After(TimeSpan after, Action what) => events.Add((now + after, what));

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        now += PerRead;
        RunDue();
        return now.Ticks;
    }

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new Timer(this, callback, state);

    private bool RunDue()
    {
        bool ran = false;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].At > now) continue;
            var what = events[i].What;
            events.RemoveAt(i--);
            what();
            ran = true;
        }
        return ran;
    }

    private void Sleep(TimeSpan span, TimerCallback callback, object? state)
    {
        Sleeps++;
        var until = now + span;
        TimeSpan? first = null;
        foreach (var e in events)
            if (e.At <= until && (first == null || e.At < first)) first = e.At;
        if (first is { } at)
        {
            // The answer wakes the host before the timer would.
            now = at > now ? at : now;
            RunDue();
            return;
        }
        now = until;
        callback(state);
    }

    private sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime != Timeout.InfiniteTimeSpan) clock.Sleep(dueTime, callback, state);
            return true;
        }

        public void Dispose() { }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
