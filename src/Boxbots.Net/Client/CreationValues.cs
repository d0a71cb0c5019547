using System.Collections;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>
/// The creation values an object holds: room for a number of them, of which the first <see cref="Count"/> are its
/// own. A handle made again for a new creation refills them in place, so the game's view of them stays the same list.
/// </summary>
internal sealed class CreationValues(NetValue[] items, int count) : IReadOnlyList<NetValue>
{
    public CreationValues(NetValue[] items) : this(items, items.Length) { }

    public int Count { get; private set; } = count;

    public NetValue this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Takes <paramref name="values"/> in place of the values held; false, and nothing changed, when there is no room for them.</summary>
    public bool TryRefill(IReadOnlyList<NetValue> values)
    {
        if (values.Count > items.Length) return false;
        for (int i = 0; i < values.Count; i++) items[i] = values[i];
        // What the last creation held past the new count is let go.
        Array.Clear(items, values.Count, Count > values.Count ? Count - values.Count : 0);
        Count = values.Count;
        return true;
    }

    public IEnumerator<NetValue> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
