using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>The room this client is in, as the relay last reported it.</summary>
public sealed class Room
{
    internal readonly List<Player> PlayerList = [];
    internal readonly Dictionary<int, NetworkObject> ObjectMap = [];

    internal Room(string name, string lobby, bool isVisible, bool isOpen, int maxPlayers, bool cleanupOnLeave,
        IReadOnlyDictionary<string, NetValue> properties, IReadOnlyList<string> listedKeys, string password,
        int sendRate, int localActor)
    {
        Name = name;
        Lobby = lobby;
        IsVisible = isVisible;
        IsOpen = isOpen;
        MaxPlayers = maxPlayers;
        CleanupOnLeave = cleanupOnLeave;
        CustomProperties = properties;
        LobbyListedKeys = listedKeys;
        Password = password;
        SendRate = sendRate;
        LocalActor = localActor;
    }

    public string Name { get; }

    /// <summary>The lobby that lists the room.</summary>
    public string Lobby { get; }

    public bool IsVisible { get; }
    public bool IsOpen { get; }
    public int MaxPlayers { get; }
    public bool CleanupOnLeave { get; }
    public IReadOnlyDictionary<string, NetValue> CustomProperties { get; }
    public IReadOnlyList<string> LobbyListedKeys { get; }

    /// <summary>The room's password ("" for none); known to its players only.</summary>
    public string Password { get; }

    /// <summary>State stream updates per second.</summary>
    public int SendRate { get; }

    /// <summary>The local player's actor number.</summary>
    public int LocalActor { get; }

    /// <summary>Actor number of the master client.</summary>
    public int MasterActor { get; internal set; }

    /// <summary>The scene the master client last loaded for the room; "" before any.</summary>
    public string Scene { get; internal set; } = "";

    /// <summary>Players in order of actor number.</summary>
    public IReadOnlyList<Player> Players => PlayerList;

    public Player? LocalPlayer => FindPlayer(LocalActor);

    public Player? MasterClient => FindPlayer(MasterActor);

    public bool IsLocalMaster => MasterActor == LocalActor;

    /// <summary>Every live network object by network id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => ObjectMap;

    public NetworkObject? FindObject(int id) => ObjectMap.GetValueOrDefault(id);

    public Player? FindPlayer(int actorNumber)
    {
        foreach (var player in PlayerList)
        {
            if (player.ActorNumber == actorNumber)
                return player;
        }
        return null;
    }
}
