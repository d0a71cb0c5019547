using System.Collections;
using Boxbots.Game.Platform;
using Boxbots.Net.Protocol;

namespace Boxbots.Services.Multiplayer;

/// <summary>
/// A relay object's creation data read as the game's values, item by item when asked: the relay keeps the
/// values already, so a creation (a missile, a part) makes no second copy of them.
/// </summary>
internal sealed class WireCreationData(IReadOnlyList<NetValue> wire) : IReadOnlyList<NetData>
{
    public int Count => wire.Count;

    public NetData this[int index] => NetValues.ToGame(wire[index]);

    public IEnumerator<NetData> GetEnumerator()
    {
        for (int i = 0; i < wire.Count; i++) yield return NetValues.ToGame(wire[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
