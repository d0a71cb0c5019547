using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>Options and custom properties of a room to create; fixed once the room exists.</summary>
public sealed class RoomOptions
{
    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Open for joining.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Most players at once (1 to 255; the relay may cap it lower).</summary>
    public int MaxPlayers { get; init; } = 10;

    /// <summary>When a player leaves, remove that player's network objects on every client.
    /// When false they stay and become room objects.</summary>
    public bool CleanupOnLeave { get; init; } = true;

    /// <summary>Custom properties, readable by every player in the room.</summary>
    public Dictionary<string, NetValue> CustomProperties { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomProperties"/> that the lobby reports to clients outside the room.</summary>
    public List<string> LobbyListedKeys { get; init; } = [];

    /// <summary>
    /// Room password; "" for none. Kept by the relay: the lobby only shows that a room has one, and a join
    /// must carry it.
    /// </summary>
    public string Password { get; init; } = "";
}
