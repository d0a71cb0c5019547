namespace Boxbots.Net.Protocol;

/// <summary>First byte of every message after the connection is made.</summary>
public enum MessageCode : byte
{
    // Client to relay.
    SetNickname = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinOrCreateRoom = 6,
    JoinRandomRoom = 7,
    LeaveRoom = 8,
    SetMaster = 9,
    CreateObject = 10,
    RemoveObject = 11,
    /// <summary>Unreliable: 16-bit sequence, then entries of network id and state (<see cref="StreamEntries"/>).</summary>
    StreamBatch = 12,
    RemoteCall = 13,
    LoadScene = 14,
    /// <summary>First message after connecting: the back-end session ticket ("" for an anonymous player).</summary>
    Hello = 15,
    /// <summary>First message after connecting to the node a client was handed over to: the one-time hand-over ticket.</summary>
    HandOverHello = 16,
    /// <summary>
    /// Empty: sent from the client's pump when it has sent nothing else for <see cref="ProtocolInfo.KeepAliveMs"/>,
    /// so the relay knows the game loop runs (the link's own pings come from a network thread).
    /// </summary>
    KeepAlive = 17,

    // Relay to client.
    LobbyJoined = 64,
    LobbyLeft = 65,
    RoomListUpdate = 66,
    OperationFailed = 67,
    RoomJoined = 68,
    RoomLeft = 69,
    PlayerJoined = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    ObjectCreated = 73,
    ObjectRemoved = 74,
    /// <summary>Unreliable: sender's actor, the sender's 16-bit sequence, then the entries the relay let through (<see cref="StreamEntries"/>).</summary>
    StreamForward = 75,
    RemoteCallForward = 76,
    SceneLoad = 77,
    /// <summary>More of the room's objects after a <see cref="RoomJoined"/> whose state does not fit in one message.</summary>
    RoomObjects = 78,
    /// <summary>Answer to <see cref="Hello"/>: the player id the relay bound this connection to ("" when anonymous).</summary>
    Welcome = 79,
    /// <summary>
    /// Answer to a join whose room another relay node holds: that node's host and port, a one-time ticket to greet
    /// it with, and the room's name (the join to repeat there).
    /// </summary>
    HandOver = 80,
}
