namespace Boxbots.Game.Platform;

/// <summary>Options and custom properties of a room to create; fixed once the room exists.</summary>
public sealed class NetRoomOptions
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public int MaxPlayers { get; init; } = 10;

    /// <summary>When a player leaves, the service removes that player's network objects on every client.</summary>
    public bool CleanupOnLeave { get; init; } = true;

    /// <summary>Custom properties, readable by every player of the room.</summary>
    public Dictionary<string, NetData> Properties { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Keys the lobby reports to clients outside the room.</summary>
    public List<string> LobbyListedKeys { get; init; } = [];

    /// <summary>"" for none.</summary>
    public string Password { get; init; } = "";
}
