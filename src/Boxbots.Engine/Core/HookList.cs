using System.Runtime.InteropServices;

namespace Boxbots.Engine;

/// <summary>
/// Behaviours that take one per-frame hook, in the order they went live. Removal leaves a hole that is
/// closed after the pass, so the list can change while it is being walked.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> items = new();
    private readonly int slot;
    private int holes;
    // The first hole: what stands before it keeps its place when the list is closed up.
    private int firstHole = int.MaxValue;

    public HookList(int slot) => this.slot = slot;

    public int Count => items.Count - holes;

    public void Add(Behaviour b)
    {
        if (b.Slot(slot) >= 0) return;
        b.Slot(slot) = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.Slot(slot);
        if (i < 0) return;
        items[i] = null;
        b.Slot(slot) = -1;
        holes++;
        if (i < firstHole) firstHole = i;
    }

    /// <summary>Calls the hook on every behaviour listed when the pass began.</summary>
    public void Run(Runtime runtime, int hook)
    {
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            try
            {
                switch (hook)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, b);
            }
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        // Bullets and effects come and go every frame near the end of the lists; the behaviours before the first
        // hole are neither moved nor told their place again.
        var span = CollectionsMarshal.AsSpan(items);
        int w = firstHole;
        for (int r = firstHole; r < span.Length; r++)
        {
            var b = span[r];
            if (b == null) continue;
            b.Slot(slot) = w;
            span[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
        firstHole = int.MaxValue;
    }
}
