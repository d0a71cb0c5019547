using System.Runtime.InteropServices;

namespace Boxbots.Engine.Rendering;

/// <summary>
/// The live renderers in drawing order, kept from one frame to the next: the order barely changes between frames,
/// so last frame's order is mended by insertion (linear on a nearly sorted list) instead of sorted afresh, and
/// renderers that came on since are sorted on their own and merged in. The result is the one full sort of the
/// same keys gives: the keys (order, depth, registration) are all different, so there is exactly one order.
/// </summary>
internal sealed class DrawOrder
{
    private Entry[] entries = [];
    private Entry[] merged = [];
    private int count;
    // Renderers registered from this index on came on since the last build.
    private int nextUnseen;

    /// <summary>
    /// Fills <paramref name="into"/> with <paramref name="live"/> (in registration order) sorted by order ascending,
    /// then depth descending, then registration. <paramref name="nextIndex"/> is the next registration index.
    /// </summary>
    public void Build(List<Renderer> live, int nextIndex, List<Renderer> into)
    {
        int n = live.Count;
        if (entries.Length < n)
        {
            int size = Math.Max(n, entries.Length * 2);
            Array.Resize(ref entries, size);
            merged = new Entry[size];
        }

        // Last frame's renderers that are still live under the same registration, keys brought up to date.
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var r = entries[i].Renderer;
            if (r.RegistrationIndex != entries[i].Index) continue;
            entries[kept++] = Entry.Of(r);
        }
        Array.Clear(entries, kept, count - kept);

        // The newcomers are the end of the live list, which is in registration order.
        int first = n;
        while (first > 0 && live[first - 1].RegistrationIndex >= nextUnseen) first--;
        for (int i = first; i < n; i++) entries[kept + i - first] = Entry.Of(live[i]);
        count = n;
        nextUnseen = nextIndex;

        Mend(entries, 0, kept);
        Mend(entries, kept, n);
        if (kept > 0 && kept < n) Merge(kept);
        // Written through a span: an add to a list of renderers checks each element's type against the array's.
        int start = into.Count;
        CollectionsMarshal.SetCount(into, start + n);
        var target = CollectionsMarshal.AsSpan(into).Slice(start);
        for (int i = 0; i < n; i++) target[i] = entries[i].Renderer;
    }

    /// <summary>Insertion sort of [from, to); past a budget of moves (a list far from sorted) the rest is a full sort.</summary>
    private static void Mend(Entry[] a, int from, int to)
    {
        long budget = 8L * (to - from) + 64;
        for (int i = from + 1; i < to; i++)
        {
            if (a[i - 1].CompareTo(a[i]) <= 0) continue;
            var e = a[i];
            int j = i - 1;
            while (j >= from && a[j].CompareTo(e) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = e;
            budget -= i - j;
            if (budget < 0)
            {
                Array.Sort(a, from, to - from);
                return;
            }
        }
    }

    /// <summary>Merges the sorted runs [0, split) and [split, count) of the entries.</summary>
    private void Merge(int split)
    {
        int i = 0, j = split, k = 0;
        while (i < split && j < count) merged[k++] = entries[i].CompareTo(entries[j]) <= 0 ? entries[i++] : entries[j++];
        while (i < split) merged[k++] = entries[i++];
        while (j < count) merged[k++] = entries[j++];
        (entries, merged) = (merged, entries);
        Array.Clear(merged, 0, count);
    }

    private struct Entry : IComparable<Entry>
    {
        public Renderer Renderer;
        public int SortingOrder;
        public float Depth;
        public int Index;

        public static Entry Of(Renderer r) =>
            new() { Renderer = r, SortingOrder = r.SortingOrder, Depth = r.DrawDepth(), Index = r.RegistrationIndex };

        public readonly int CompareTo(Entry other)
        {
            int c = SortingOrder.CompareTo(other.SortingOrder);
            if (c != 0) return c;
            c = other.Depth.CompareTo(Depth);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
