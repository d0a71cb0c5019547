using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

/// <summary>A room and everything the relay keeps of it.</summary>
internal sealed class RelayRoom((string AppVersion, string Name) key, string name, RelayLobby lobby)
{
    public (string AppVersion, string Name) Key { get; } = key;
    public string Name { get; } = name;
    public RelayLobby Lobby { get; } = lobby;
    public bool IsVisible { get; init; }
    public bool IsOpen { get; init; }
    public int MaxPlayers { get; init; }
    public bool CleanupOnLeave { get; init; }
    public required Dictionary<string, NetValue> Properties { get; init; }
    public required string[] ListedKeys { get; init; }

    /// <summary>The lobby-listed subset of <see cref="Properties"/>.</summary>
    public required Dictionary<string, NetValue> ListedProperties { get; init; }

    /// <summary>Kept on the relay only; the lobby sees whether it is set.</summary>
    public required string Password { get; init; }

    /// <summary>Players in order of actor number.</summary>
    public List<ClientSession> Players { get; } = [];

    public Dictionary<int, RelayObject> Objects { get; } = [];
    public int RoomObjectCount { get; set; }
    public int MasterActor { get; set; }

    /// <summary>Bytes of the objects' creations, all sent to every joiner.</summary>
    public int StateBytes { get; set; }
    public string Scene { get; set; } = "";

    /// <summary>Set when the last player left and the room is gone.</summary>
    public bool IsClosedDown { get; set; }

    public bool IsListed => IsVisible && IsOpen && !IsClosedDown;
    public bool IsFull => Players.Count >= MaxPlayers;

    public ClientSession? FindPlayer(int actor)
    {
        foreach (var player in Players)
        {
            if (player.Actor == actor)
                return player;
        }
        return null;
    }
}
