/*
 * Keeps room owners, lobby listings, live nodes and hand-over tickets in plain dictionaries, all
 * guarded by one lock. A node stays live by calling Heartbeat before its lifetime runs out, and
 * Claim, Owner, ListLobby and FindNode check that liveness at the moment they are called. An entry
 * of a node that ran out is therefore ignored at once, but is removed only when some node's
 * Heartbeat sweeps it or Leave drops it. Tickets follow their own expiry and are independent of
 * whether a node is live.
 */
using System.Diagnostics;

namespace Boxbots.Relay;

/// <summary>
/// The room directory kept in the process: the single relay of a game on one machine, or several relay nodes in
/// one process sharing it. Nodes count as live for <see cref="NodeLifetime"/> after their last heartbeat.
/// </summary>
public sealed class InMemoryRoomDirectory(TimeSpan nodeLifetime) : IRoomDirectory
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> owners = [];
    private readonly Dictionary<(string Lobby, string Node), Dictionary<string, byte[]>> listings = [];
    /// <summary>
    /// Until is a Stopwatch timestamp, so a change of the system clock does not shorten or lengthen
    /// a node's life.
    /// </summary>
    private readonly Dictionary<string, (NodeAddress Address, long Until)> nodes = [];
    private readonly Dictionary<string, HandOverTicket> tickets = [];
    private readonly TimeProvider clock = TimeProvider.System;

    public InMemoryRoomDirectory() : this(TimeSpan.FromSeconds(3))
    {
    }

    /// <summary>How long a node stays live after a heartbeat.</summary>
    public TimeSpan NodeLifetime { get; } = nodeLifetime;

    /// <summary>
    /// Reads nodes without locking, so callers must hold the gate. A node with no heartbeat yet
    /// counts as not live.
    /// </summary>
    private bool IsLive(string nodeId) => nodes.TryGetValue(nodeId, out var node) && node.Until > Stopwatch.GetTimestamp();

    public string Claim(string roomKey, string nodeId)
    {
        lock (gate)
        {
            // While A is live, B's claim returns A and changes nothing. Once A has run out, the
            // same claim stores B. A repeated claim by the owner succeeds again.
            if (owners.TryGetValue(roomKey, out var owner) && owner != nodeId && IsLive(owner))
                return owner;
            owners[roomKey] = nodeId;
            return nodeId;
        }
    }

    public string? Owner(string roomKey)
    {
        lock (gate)
            return owners.TryGetValue(roomKey, out var owner) && IsLive(owner) ? owner : null;
    }

    public void Release(string roomKey, string lobbyKey, string roomName, string nodeId)
    {
        lock (gate)
        {
            if (owners.TryGetValue(roomKey, out var owner) && owner == nodeId)
                owners.Remove(roomKey);
            // Listings are kept per node, so this removes only the releasing node's entry, even
            // when another node has since taken the room over.
            if (listings.TryGetValue((lobbyKey, nodeId), out var listing))
                listing.Remove(roomName);
        }
    }

    public void Publish(string lobbyKey, string roomName, string nodeId, byte[]? entry)
    {
        lock (gate)
        {
            if (!listings.TryGetValue((lobbyKey, nodeId), out var listing))
            {
                // Removing from a lobby the node never listed must not create an empty listing.
                if (entry is null)
                    return;
                listings[(lobbyKey, nodeId)] = listing = [];
            }
            if (entry is null)
                listing.Remove(roomName);
            else
                listing[roomName] = entry;
        }
    }

    public Task<IReadOnlyList<DirectoryListing>> ListLobbyAsync(string lobbyKey) => Task.FromResult(ListLobby(lobbyKey));

    public IReadOnlyList<DirectoryListing> ListLobby(string lobbyKey)
    {
        lock (gate)
        {
            var all = new List<DirectoryListing>();
            foreach (var ((lobby, node), listing) in listings)
            {
                if (lobby != lobbyKey || !IsLive(node))
                    continue;
                foreach (var (name, entry) in listing)
                    all.Add(new DirectoryListing(node, name, entry));
            }
            return all;
        }
    }

    public NodeAddress? FindNode(string nodeId)
    {
        lock (gate)
            return IsLive(nodeId) ? nodes[nodeId].Address : null;
    }

    public bool Heartbeat(string nodeId, NodeAddress address)
    {
        lock (gate)
        {
            // Must be read before the next line renews the node, or the result would be true on
            // every call.
            var wasLive = IsLive(nodeId);
            nodes[nodeId] = (address, Stopwatch.GetTimestamp() + (long)(NodeLifetime.TotalSeconds * Stopwatch.Frequency));
            // The caller was renewed just above, so with a positive lifetime the sweep drops only
            // other nodes. ToList fixes the names before Drop changes the dictionary.
            foreach (var dead in nodes.Keys.Where(id => !IsLive(id)).ToList())
                Drop(dead);
            var now = clock.GetUtcNow();
            // Clears tickets that nobody came to take; otherwise only TakeTicketAsync removes
            // them.
            foreach (var expired in tickets.Where(t => t.Value.Expires <= now).Select(t => t.Key).ToList())
                tickets.Remove(expired);
            return wasLive;
        }
    }

    public void Leave(string nodeId)
    {
        lock (gate)
            Drop(nodeId);
    }

    private void Drop(string nodeId)
    {
        nodes.Remove(nodeId);
        // Matches on the current owner, so a room that another node has taken over stays with that
        // node.
        foreach (var room in owners.Where(o => o.Value == nodeId).Select(o => o.Key).ToList())
            owners.Remove(room);
        foreach (var key in listings.Keys.Where(k => k.Node == nodeId).ToList())
            listings.Remove(key);
    }

    public void StoreTicket(string ticket, HandOverTicket data)
    {
        lock (gate)
            tickets[ticket] = data;
    }

    public Task<HandOverTicket?> TakeTicketAsync(string ticket)
    {
        lock (gate)
        {
            // Remove comes first, so the ticket is used up even when it turns out to be expired. A
            // ticket expiring exactly now is refused.
            if (!tickets.Remove(ticket, out var data) || data.Expires <= clock.GetUtcNow())
                return Task.FromResult<HandOverTicket?>(null);
            return Task.FromResult<HandOverTicket?>(data);
        }
    }

    public void Dispose()
    {
    }
}
