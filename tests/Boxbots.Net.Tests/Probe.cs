/*
 * Wraps a RelayClient and turns its events into lists, counters and flags that a test can check
 * after the fact. The constructor subscribes to the events, and the handlers then fill the
 * properties while the client is pumped. Tests act through Client, wait for a recorded value to
 * change, and read the result. KnownRooms and Room derive a current view, and Options builds room
 * settings in one call.
 */
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

/// <summary>A real client with every event it raised recorded in order.</summary>
internal sealed class Probe : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so Client and the lists exist here. Subscribing
    /// in the constructor means that no caller can connect before the handlers are in place.
    /// </summary>
    public Probe(string nickname)
    {
        Nickname = nickname;
        Client.Connected += () => Connected = true;
        Client.Disconnected += (cause, message) => Disconnects.Add((cause, message));
        Client.LobbyJoined += _ => LobbyJoins++;
        Client.RoomListUpdated += rooms => RoomLists.Add(rooms);
        Client.RoomJoined += (room, created) => Joins.Add((room, created));
        Client.RoomLeft += () => RoomLefts++;
        Client.OperationFailed += failure => Failures.Add(failure);
        Client.PlayerJoined += player => PlayersJoined.Add(player);
        Client.PlayerLeft += player => PlayersLeft.Add(player);
        Client.MasterChanged += player => MasterChanges.Add(player.ActorNumber);
        Client.ObjectCreated += obj => Created.Add(obj);
        Client.ObjectRemoved += obj => Removed.Add(obj);
        Client.RemoteCallReceived += call => Calls.Add(call);
        Client.SceneLoadRequested += scene => Scenes.Add(scene);
        Client.Log += line => Logs.Add(line);
    }

    public string Nickname { get; }

    /// <summary>While set, the harness does not pump this client: its game loop stands still, its link lives on.</summary>
    public bool Stalled { get; set; }
    public RelayClient Client { get; } = new();
    /// <summary>
    /// Set on the first welcome and not cleared by a disconnect, so a later drop has to be read
    /// from Disconnects.
    /// </summary>
    public bool Connected { get; private set; }
    public int LobbyJoins { get; private set; }
    public int RoomLefts { get; private set; }
    public List<(DisconnectCause Cause, string Message)> Disconnects { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];
    public List<(Room Room, bool Created)> Joins { get; } = [];
    public List<OperationFailure> Failures { get; } = [];
    public List<Player> PlayersJoined { get; } = [];
    public List<Player> PlayersLeft { get; } = [];
    public List<int> MasterChanges { get; } = [];
    public List<NetworkObject> Created { get; } = [];
    public List<NetworkObject> Removed { get; } = [];
    public List<RemoteCall> Calls { get; } = [];
    public List<string> Scenes { get; } = [];
    public List<string> Logs { get; } = [];

    /// <summary>
    /// Throws with the nickname instead of returning null, so a failing test tells which client was
    /// outside a room. Use Client.Room where having no room is a valid state.
    /// </summary>
    public Room Room => Client.Room ?? throw new InvalidOperationException($"{Nickname} is not in a room");

    /// <summary>Every room list entry received so far, last report of each name winning, as the game keeps them.</summary>
    public Dictionary<string, RoomInfo> KnownRooms()
    {
        var rooms = new Dictionary<string, RoomInfo>();
        foreach (var update in RoomLists)
        {
            // Updates are replayed in the order of arrival, because a later one overrides an
            // earlier one. A room listed, removed and listed again ends up present with its last
            // info; removing a name that is not there does nothing.
            foreach (var info in update)
            {
                if (info.RemovedFromList)
                    rooms.Remove(info.Name);
                else
                    rooms[info.Name] = info;
            }
        }
        return rooms;
    }

    /// <summary>
    /// Every property goes into CustomProperties, but only those flagged Listed have their key
    /// added to LobbyListedKeys. For example, ("mode", "Deathmatch", true) is stored and listed,
    /// while the same entry with false is only stored. Each call returns a new object, so tests can
    /// change one without affecting another.
    /// </summary>
    public static RoomOptions Options(int maxPlayers = 10, string password = "", bool visible = true, bool open = true,
        bool cleanup = true, params (string Key, NetValue Value, bool Listed)[] properties)
    {
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            Password = password,
            IsVisible = visible,
            IsOpen = open,
            CleanupOnLeave = cleanup,
        };
        foreach (var (key, value, listed) in properties)
        {
            options.CustomProperties[key] = value;
            if (listed)
                options.LobbyListedKeys.Add(key);
        }
        return options;
    }

    public void Dispose() => Client.Dispose();
}
