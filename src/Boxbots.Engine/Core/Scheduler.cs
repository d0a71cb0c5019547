/*
 * Keeps delayed and repeating callbacks in one list and runs those that are due. Cancelling only
 * blanks an entry's owner, so indices stay valid while Run is walking the list and a callback adds
 * or cancels entries; Compact removes the blanks after the walk.
 */
namespace Boxbots.Engine;

/// <summary>Operations scheduled by name on behaviours, run after each frame's updates in game time.</summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour? Owner;
        public string Operation;
        public Action<Behaviour> Action;
        public double Due;
        public float Period;
    }

    private readonly List<Entry> entries = new();
    private readonly Runtime runtime;
    /// <summary>
    /// Must equal the number of entries with a null Owner, since Count and Compact rely on it.
    /// </summary>
    private int cancelled;

    public Scheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => entries.Count - cancelled;

    public void Add(Behaviour owner, string operation, Action<Behaviour> action, float delay, float period) =>
        entries.Add(new Entry
        {
            Owner = owner,
            Operation = operation,
            Action = action,
            Due = runtime.Time.TimeD + Math.Max(0f, delay),
            Period = period,
        });

    /// <summary>Cancels the owner's entries of one operation, or all of them when <paramref name="operation"/> is null.</summary>
    public void Cancel(Behaviour owner, string? operation)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner != owner || (operation != null && e.Operation != operation)) continue;
            e.Owner = null;
            entries[i] = e;
            cancelled++;
        }
    }

    public bool IsPending(Behaviour owner, string? operation)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (operation == null || e.Operation == operation)) return true;
        return false;
    }

    public void Run()
    {
        double now = runtime.Time.TimeD;
        // Entries added by callbacks land past this count and wait for the next Run, even with
        // zero delay.
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Owner == null || e.Due > now) continue;
            if (e.Period > 0)
            {
                // Catch up one period at a time, but never run a repeating operation twice in one frame.
                e.Due = Math.Max(e.Due + e.Period, now);
                // With period 0.5 and due 1.0, running at 1.2 gives 1.5, keeping the rhythm;
                // running at 1.7 restarts it at 2.2.
                if (e.Due <= now) e.Due = now + e.Period;
            }
            else
            {
                e.Owner = null;
                cancelled++;
            }
            var owner = entries[i].Owner!;
            // Stored before the call, so a callback cancelling its own repetition is not
            // overwritten.
            entries[i] = e;
            if (owner.IsDestroyed) continue;
            try
            {
                entries[i].Action(owner);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex, owner);
            }
        }
        Compact();
    }

    private void Compact()
    {
        // Sweeps once half the entries or 64 are blank: of 10 entries, 4 blanks stay and 5 go.
        if (cancelled == 0 || cancelled < entries.Count / 2 && cancelled < 64) return;
        entries.RemoveAll(static e => e.Owner == null);
        cancelled = 0;
    }
}
