using System.Numerics;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Services.Multiplayer;

/// <summary>
/// The game's multiplayer service over our relay's client. <see cref="Pump"/> runs once a frame on the main thread
/// (a persistent behaviour does it), where every event is raised.
/// </summary>
public sealed class RelayMultiplayer : IMultiplayer, IDisposable
{
    private readonly RelayClient client = new();
    private readonly RelayStream stream = new();
    private readonly string host;
    private readonly int port;
    private readonly Func<string>? sessionTicket;
    // The ticket the current connection was made with: the relay knows the player by it.
    private string connectedTicket = "";
    private readonly Dictionary<string, NetData> properties = new(StringComparer.Ordinal);
    private readonly List<NetPlayer> players = new();
    // The wire form of a creation's data, refilled for each one: the relay client keeps its own copy.
    private readonly List<NetValue> creationWire = new();
    private bool playersStale = true;
    private readonly List<RelayNetObject> boundObjects = new();
    // Made once: every object the relay reports (a missile, a part) is wrapped with it.
    private readonly Action<RelayNetObject> onBound;

    /// <summary>A service that connects to the relay at <paramref name="host"/>:<paramref name="port"/>.</summary>
    /// <param name="sessionTicket">gives the signed-in player's back-end session ticket ("" for none), read at each connect</param>
    public RelayMultiplayer(string host, int port, Action<string>? log = null, Func<string>? sessionTicket = null)
    {
        this.host = host;
        this.port = port;
        this.sessionTicket = sessionTicket;
        onBound = boundObjects.Add;
        if (log != null) client.Log += log;
        client.Connected += () => Connected?.Invoke();
        client.Disconnected += (_, message) => Disconnected?.Invoke(message);
        client.RoomJoined += OnRoomJoined;
        client.RoomLeft += () => { properties.Clear(); playersStale = true; RoomLeft?.Invoke(); };
        client.OperationFailed += OnOperationFailed;
        client.LobbyJoined += _ => LobbyJoined?.Invoke();
        client.RoomListUpdated += OnRoomList;
        client.PlayerJoined += p => { playersStale = true; PlayerJoined?.Invoke(ToGame(p)); };
        client.PlayerLeft += p => { playersStale = true; PlayerLeft?.Invoke(ToGame(p)); };
        client.MasterChanged += p => { playersStale = true; MasterChanged?.Invoke(ToGame(p)); };
        client.Disconnected += (_, _) => playersStale = true;
        client.ObjectCreated += o => ObjectCreated?.Invoke(Created(o));
        client.ObjectRemoved += o => ObjectRemoved?.Invoke(Wrap(o));
        client.RemoteCallReceived += OnCall;
        client.SceneLoadRequested += scene => SceneLoadRequested?.Invoke(scene);
    }

    /// <summary>The relay client underneath (tests and diagnostics).</summary>
    public RelayClient Client => client;

    public NetClientState State => (NetClientState)(int)client.State;
    public bool InRoom => client.State == ClientState.InRoom && client.Room != null;
    public bool IsMasterClient => InRoom && client.Room!.IsLocalMaster;
    public int LocalActor => InRoom ? client.Room!.LocalActor : 0;
    public string RoomName => client.Room?.Name ?? "";
    public IReadOnlyDictionary<string, NetData> RoomProperties => properties;
    public bool InLobby => client.InLobby;

    public IReadOnlyList<NetPlayer> Players
    {
        get
        {
            // Rebuilt only after the room's list changed (joins, leaves, master hand-over).
            if (playersStale)
            {
                players.Clear();
                if (client.Room is { } room) foreach (var p in room.Players) players.Add(ToGame(p));
                playersStale = false;
            }
            return players;
        }
    }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<bool>? RoomJoined;
    public event Action? RoomLeft;
    public event Action<string>? OperationFailed;
    public event Action<NetRoomFailure>? RoomOperationFailed;
    public event Action? LobbyJoined;
    public event Action<IReadOnlyList<NetRoomInfo>>? RoomListUpdated;
    public event Action<NetPlayer>? PlayerJoined;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterChanged;
    public event Action<INetObject>? ObjectCreated;
    public event Action<INetObject>? ObjectRemoved;
    public event Action<INetObject, string, IReadOnlyList<NetData>, NetCallInfo>? CallReceived;
    public event Action<string>? SceneLoadRequested;

    public void Connect(NetConnectSettings settings)
    {
        if (client.State != ClientState.Disconnected) return;
        connectedTicket = sessionTicket?.Invoke() ?? "";
        client.Connect(new ClientSettings
        {
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            Region = settings.Region,
            Host = host,
            Port = port,
            Nickname = settings.Nickname,
            SessionTicket = connectedTicket,
        });
    }

    public void Disconnect() => client.Disconnect();

    public void SetNickname(string nickname) => client.SetNickname(nickname);

    public bool JoinLobby(string name) => client.JoinLobby(name);

    public bool LeaveLobby() => client.LeaveLobby();

    public bool JoinRandomRoom(IReadOnlyDictionary<string, NetData> filter, int maxPlayers)
    {
        var wire = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        foreach (var (key, value) in filter) wire[key] = NetValues.ToWire(value);
        return client.JoinRandomRoom(wire, maxPlayers);
    }

    public bool CreateRoom(string name, NetRoomOptions options) => client.CreateRoom(name, ToWire(options));

    public bool JoinOrCreateRoom(string name, NetRoomOptions options) => client.JoinOrCreateRoom(name, ToWire(options));

    public bool JoinRoom(string name, string password = "") => client.JoinRoom(name, password);

    public bool LeaveRoom() => client.LeaveRoom();

    public bool SetMasterClient(int actor) =>
        client.Room?.FindPlayer(actor) is { } player && client.SetMasterClient(player);

    public void LoadRoomScene(string scene) => client.LoadScene(scene);

    public INetObject? Create(string template, Vector3 position, Quaternion turn, IReadOnlyList<NetData> creationData, bool roomObject,
        INetObject? reuse = null)
    {
        creationWire.Clear();
        for (int i = 0; i < creationData.Count; i++) creationWire.Add(NetValues.ToWire(creationData[i]));
        var wire = client.CreateObject(template, position, turn, 0, creationWire, roomObject, (reuse as RelayNetObject)?.Wire);
        if (wire == null) return null;
        // A reused relay object keeps its handle, which takes the new object's values.
        if (wire.Tag is RelayNetObject known)
        {
            known.Renew();
            return known;
        }
        return Wrap(wire);
    }

    /// <summary>Creation values a spare has room for: a missile takes four.</summary>
    public const int SpareValues = 8;

    public INetObject? MakeSpare() => client.MakeSpare(SpareValues) is { } wire ? Wrap(wire) : null;

    public void Recycle(INetObject handle)
    {
        if (handle is RelayNetObject relay) client.Recycle(relay.Wire);
    }

    public bool Remove(INetObject obj) => obj is RelayNetObject relay && client.RemoveObject(relay.Wire);

    public bool SendCall(INetObject target, string name, IReadOnlyList<NetData> arguments) =>
        target is RelayNetObject relay && client.SendRemoteCall(relay.Wire, name, NetValues.ToWire(arguments));

    public INetObject? Find(int id) => client.Room?.FindObject(id) is { } wire ? Wrap(wire) : null;

    /// <summary>
    /// Takes in the relay's traffic, raises the events, sends the state streams when due. A connection made for
    /// another sign-in than the current one (the player signed out, or in as someone else) is closed, so the relay
    /// never goes on taking this game for a player it no longer is; the next connect presents the new ticket.
    /// </summary>
    public void Pump()
    {
        if (sessionTicket != null && client.State != ClientState.Disconnected
            && !string.Equals(sessionTicket(), connectedTicket, StringComparison.Ordinal))
            client.Disconnect();
        // Objects the game built since the last pump take the latest state that came for them before (a late
        // joiner's objects are built once its scene is loaded, and unchanged states are not sent again soon).
        foreach (var obj in boundObjects)
            if (obj.Streamer != null) client.ReplayState(obj.Wire);
        boundObjects.Clear();
        client.Service();
    }

    public void Dispose() => client.Dispose();

    // Another client's creation; one made from a handle given back keeps its wrapper, which takes the new object.
    private RelayNetObject Created(NetworkObject wire)
    {
        if (wire.Tag is not RelayNetObject known) return Wrap(wire);
        known.Renew();
        return known;
    }

    private RelayNetObject Wrap(NetworkObject wire) => wire.Tag as RelayNetObject ?? new RelayNetObject(wire, stream, onBound);

    private void OnRoomJoined(Room room, bool created)
    {
        properties.Clear();
        playersStale = true;
        foreach (var (key, value) in room.CustomProperties) properties[key] = NetValues.ToGame(value);
        RoomJoined?.Invoke(created);
    }

    private void OnOperationFailed(OperationFailure failure)
    {
        OperationFailed?.Invoke(failure.Message);
        NetRoomOperation? operation = failure.Operation switch
        {
            OperationKind.CreateRoom => NetRoomOperation.Create,
            OperationKind.JoinRoom => NetRoomOperation.Join,
            OperationKind.JoinOrCreateRoom => NetRoomOperation.JoinOrCreate,
            OperationKind.JoinRandomRoom => NetRoomOperation.JoinRandom,
            _ => null,
        };
        if (operation is { } op)
            RoomOperationFailed?.Invoke(new NetRoomFailure(op, failure.Code == FailureCode.WrongPassword, failure.Message));
    }

    private void OnRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        var list = new NetRoomInfo[rooms.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var r = rooms[i];
            var listed = new Dictionary<string, NetData>(StringComparer.Ordinal);
            foreach (var (key, value) in r.CustomProperties) listed[key] = NetValues.ToGame(value);
            list[i] = new NetRoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.RemovedFromList, r.HasPassword, listed);
        }
        RoomListUpdated?.Invoke(list);
    }

    private void OnCall(RemoteCall call)
    {
        var info = new NetCallInfo(call.SenderActor, call.Sender?.Nickname ?? "", call.Sender?.IsLocal ?? false);
        CallReceived?.Invoke(Wrap(call.Target), call.Name, NetValues.ToGame(call.Arguments), info);
    }

    private static NetPlayer ToGame(Player p) => new(p.ActorNumber, p.Nickname, p.IsLocal, p.IsMaster);

    private static RoomOptions ToWire(NetRoomOptions options)
    {
        var wire = new RoomOptions
        {
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            MaxPlayers = options.MaxPlayers,
            CleanupOnLeave = options.CleanupOnLeave,
            Password = options.Password,
            LobbyListedKeys = [.. options.LobbyListedKeys],
        };
        foreach (var (key, value) in options.Properties) wire.CustomProperties[key] = NetValues.ToWire(value);
        return wire;
    }
}
