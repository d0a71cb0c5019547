using System.Numerics;

namespace Boxbots.Game.Platform;

/// <summary>
/// The real-time multiplayer service as the game reaches it (the relay client behind it lives outside the game).
/// Everything is called and raised on the main thread: the service pumps once a frame and raises its events
/// then, or inside the call that caused them (a sender's own remote call, a room scene load).
/// Game code seldom calls this directly: <see cref="NetWorld"/> builds the game objects of network objects,
/// queues creations until the room's scene is ready and routes remote calls to <see cref="NetView"/>s.
/// The service raises no <see cref="ObjectCreated"/> for this client's own creations.
/// </summary>
public interface IMultiplayer
{
    NetClientState State { get; }

    bool InRoom { get; }

    /// <summary>True in a room when this client is its master client (runs room objects and room rules).</summary>
    bool IsMasterClient { get; }

    /// <summary>This client's actor number in the room; 0 outside one.</summary>
    int LocalActor { get; }

    /// <summary>Name of the current room; "" outside one.</summary>
    string RoomName { get; }

    /// <summary>Custom properties of the current room (empty outside one).</summary>
    IReadOnlyDictionary<string, NetData> RoomProperties { get; }

    /// <summary>True while this client is in a lobby and receives its room list updates.</summary>
    bool InLobby { get; }

    /// <summary>Players of the current room in order of actor number (empty outside one).</summary>
    IReadOnlyList<NetPlayer> Players { get; }

    /// <summary>Starts connecting; <see cref="Connected"/> or <see cref="Disconnected"/> follows.</summary>
    void Connect(NetConnectSettings settings);

    void Disconnect();

    /// <summary>Changes the nickname shown to the other players of rooms joined from now on.</summary>
    void SetNickname(string nickname);

    /// <summary>Joins a lobby by name: <see cref="LobbyJoined"/>, then <see cref="RoomListUpdated"/> with all its rooms.</summary>
    bool JoinLobby(string name);

    bool LeaveLobby();

    /// <summary>
    /// Joins a random open room of the lobby whose lobby-listed properties hold every value of
    /// <paramref name="filter"/> and, unless <paramref name="maxPlayers"/> is 0, whose maximum equals it.
    /// </summary>
    bool JoinRandomRoom(IReadOnlyDictionary<string, NetData> filter, int maxPlayers);

    /// <summary>Creates a room; false when not connected or already in one. <see cref="RoomJoined"/> or <see cref="OperationFailed"/> follows.</summary>
    bool CreateRoom(string name, NetRoomOptions options);

    /// <summary>Joins the room of that name, or creates it with these options when there is none.</summary>
    bool JoinOrCreateRoom(string name, NetRoomOptions options);

    bool JoinRoom(string name, string password = "");

    /// <summary>Leaves the room; this client's objects are gone at once here, <see cref="RoomLeft"/> follows.</summary>
    bool LeaveRoom();

    /// <summary>Hands the master role to the player of that actor number; only the master may.</summary>
    bool SetMasterClient(int actor);

    /// <summary>
    /// Loads a scene for the whole room: <see cref="SceneLoadRequested"/> at once here and, when this client is
    /// master, on every other client and on later joiners.
    /// </summary>
    void LoadRoomScene(string scene);

    /// <summary>
    /// Creates a network object here and on every other client of the room: owned by this client, or a room
    /// object (master only). Null outside a room, for a room object when not master, or when the ids run out.
    /// <paramref name="creationData"/> is copied before this returns, so the caller may fill the same list again.
    /// <paramref name="reuse"/>: a removed object the game holds no longer; the service may make the new one from
    /// it, so a launch of a missile costs no new handle (the others still see a new object with a new id).
    /// </summary>
    INetObject? Create(string template, Vector3 position, Quaternion turn, IReadOnlyList<NetData> creationData, bool roomObject,
        INetObject? reuse = null);

    /// <summary>
    /// A handle made ahead, for <see cref="Create"/>'s reuse, so that a later creation of this client makes none: it
    /// is nobody's object and nothing is sent for it. Null outside a room.
    /// </summary>
    INetObject? MakeSpare();

    /// <summary>
    /// Gives back the handle of a removed object that the game holds no longer (its kept object went to another
    /// client's creation): the service may make a later creation of another client from it. Nothing is sent.
    /// </summary>
    void Recycle(INetObject handle);

    /// <summary>Removes an object this client runs, here and on every other client; false when it is not there or not ours.</summary>
    bool Remove(INetObject obj);

    /// <summary>Sends a remote call on an object to every client of the room, this one included (raised here at once).</summary>
    bool SendCall(INetObject target, string name, IReadOnlyList<NetData> arguments);

    INetObject? Find(int id);

    event Action? Connected;

    /// <summary>The link ended, with a message fit to show.</summary>
    event Action<string>? Disconnected;

    /// <summary>Room joined; the flag is true when this client created it.</summary>
    event Action<bool>? RoomJoined;

    event Action? RoomLeft;

    /// <summary>A request the service refused, with a message fit to show.</summary>
    event Action<string>? OperationFailed;

    /// <summary>The same refusal for room requests, with the request it answers.</summary>
    event Action<NetRoomFailure>? RoomOperationFailed;

    event Action? LobbyJoined;

    /// <summary>Only the rooms that changed since the last update (all of them right after the lobby is joined).</summary>
    event Action<IReadOnlyList<NetRoomInfo>>? RoomListUpdated;

    event Action<NetPlayer>? PlayerJoined;

    /// <summary>A player left; with clean-up on leave, that player's objects are removed right after.</summary>
    event Action<NetPlayer>? PlayerLeft;

    event Action<NetPlayer>? MasterChanged;

    /// <summary>An object created by another client, or present in the room when this client joined it.</summary>
    event Action<INetObject>? ObjectCreated;

    /// <summary>An object removed by its controller, with its leaving owner, or refused by the service.</summary>
    event Action<INetObject>? ObjectRemoved;

    /// <summary>A remote call on an object: target, name, arguments, sender.</summary>
    event Action<INetObject, string, IReadOnlyList<NetData>, NetCallInfo>? CallReceived;

    /// <summary>The game is to load this scene for the room.</summary>
    event Action<string>? SceneLoadRequested;
}
