using System.Collections.Concurrent;
using Boxbots.Engine;

namespace Boxbots.Services.Backend;

/// <summary>
/// Hands the answers of requests that finish on other threads to the game's main thread: they wait here until
/// <see cref="Drain"/> runs them (once a frame, by <see cref="MainThreadPump"/>). Also counts the requests under way,
/// and tells the runtime's <see cref="OutsideWork"/> so that the headless host waits for their answers.
/// </summary>
public sealed class MainThreadQueue(OutsideWork? outside = null)
{
    private readonly ConcurrentQueue<Action> ready = new();
    private int inFlight;

    /// <summary>Requests sent whose answer has not been queued yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>No request under way and no answer waiting.</summary>
    public bool IsIdle => InFlight == 0 && ready.IsEmpty;

    /// <summary>Counts a request as under way until <see cref="Complete"/>.</summary>
    public void Begin()
    {
        Interlocked.Increment(ref inFlight);
        outside?.Begin();
    }

    /// <summary>Queues the answer of a request begun with <see cref="Begin"/> (null: nothing to deliver).</summary>
    public void Complete(Action? callback)
    {
        // Queued before the count drops, so IsIdle never shows a gap between the two.
        if (callback != null) ready.Enqueue(callback);
        Interlocked.Decrement(ref inFlight);
        outside?.End();
    }

    /// <summary>Runs the queued answers on the calling (main) thread; one that throws is logged and the rest still run.</summary>
    public void Drain(DebugLog log)
    {
        // Only what was queued when the drain began: answers that arrive meanwhile wait for the next frame.
        for (int n = ready.Count; n > 0 && ready.TryDequeue(out var callback); n--)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                log.Exception(e, "back-end answer");
            }
        }
    }

    /// <summary>Waits until no request is under way, at most <paramref name="limit"/>; true when none is.</summary>
    public async Task<bool> WaitForRequestsAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (InFlight > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            await Task.Delay(10).ConfigureAwait(false);
        }
        return true;
    }
}
