namespace Boxbots.Relay;

/// <summary>
/// Where the relay nodes of one deployment keep what they share: which node holds each room, the lobby listings
/// of every node, the live nodes, and hand-over tickets. Each room stays on one node; the directory only says which.
/// Room and lobby keys are the application version and the name, joined by a line feed.
/// The synchronous calls are made under a node's lock during joins and must answer quickly; listings and
/// heartbeats run off it.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>
    /// Claims a room name for <paramref name="nodeId"/> atomically across nodes: the first claim wins, and a
    /// claim held by a node that is no longer live is taken over. Returns the node that holds the room.
    /// </summary>
    string Claim(string roomKey, string nodeId);

    /// <summary>The node holding the room, or null when no live node does.</summary>
    string? Owner(string roomKey);

    /// <summary>Gives up a room the node held (it closed), with its listing.</summary>
    void Release(string roomKey, string lobbyKey, string roomName, string nodeId);

    /// <summary>Sets (or, with null, removes) one room's lobby listing entry as the node sends it to clients.</summary>
    void Publish(string lobbyKey, string roomName, string nodeId, byte[]? entry);

    /// <summary>Every live node's listing entries of one lobby.</summary>
    IReadOnlyList<DirectoryListing> ListLobby(string lobbyKey);

    /// <summary>As <see cref="ListLobby"/>, off the node's lock.</summary>
    Task<IReadOnlyList<DirectoryListing>> ListLobbyAsync(string lobbyKey);

    /// <summary>The address clients reach a live node at, or null.</summary>
    NodeAddress? FindNode(string nodeId);

    /// <summary>
    /// Marks the node live for the next few seconds and drops nodes whose time ran out, with their rooms. False when
    /// the node was not live until now (it starts, or it was late and was dropped: its rooms must be entered again).
    /// </summary>
    bool Heartbeat(string nodeId, NodeAddress address);

    /// <summary>Drops a node that stops in order, with its rooms.</summary>
    void Leave(string nodeId);

    /// <summary>Stores a one-time hand-over ticket for its expiry time.</summary>
    void StoreTicket(string ticket, HandOverTicket data);

    /// <summary>Takes a ticket out: a second take of the same ticket, or one after its expiry, finds nothing.</summary>
    Task<HandOverTicket?> TakeTicketAsync(string ticket);
}

/// <summary>One room's listing entry, with the node that holds the room.</summary>
public sealed record DirectoryListing(string NodeId, string RoomName, byte[] Entry);

/// <summary>Where clients reach a relay node.</summary>
public sealed record NodeAddress(string Host, int Port);

/// <summary>
/// What a node hands to the node holding a player's room: the player it admitted (so the next node admits the same
/// player without a new sign-in), the nickname, the node the ticket is good for, and when it expires.
/// </summary>
public sealed record HandOverTicket(string PlayerId, string Nickname, string NodeId, DateTimeOffset Expires);
