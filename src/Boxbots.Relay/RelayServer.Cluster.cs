using System.Security.Cryptography;
using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

/// <summary>
/// The relay as one node of several: rooms stay on the node that made them, and the room directory says which node
/// that is. A join for a room another node holds is answered with a hand-over (that node's address and a one-time
/// ticket); lobby members see the listed rooms of every node.
/// </summary>
public sealed partial class RelayServer
{
    private readonly IRoomDirectory? givenDirectory;
    private IRoomDirectory directory;
    private NodeAddress nodeAddress = null!;
    private readonly HashSet<RelayRoom> unpublished = [];
    private readonly WireWriter entryWriter = new(512);
    // Other nodes' listing entries last sent to each lobby's members.
    private readonly Dictionary<(string AppVersion, string Name), Dictionary<string, byte[]>> remoteRooms = [];
    private readonly Lock heartbeatGate = new();
    private CancellationTokenSource? clusterStop;

    /// <summary>This node's name in the room directory.</summary>
    public string NodeId { get; }

    /// <summary>The room directory this node shares with the others (for a Redis one, once started).</summary>
    public IRoomDirectory Directory => directory;

    private static string DirectoryKey((string AppVersion, string Name) key) => key.AppVersion + "\n" + key.Name;

    /// <summary>Opens the directory, marks the node live before any client can ask for a room, and starts the heartbeat.</summary>
    private void StartCluster()
    {
        if (givenDirectory is null && settings.DirectoryRedis.Length > 0)
            directory = RedisRoomDirectory.Connect(settings.DirectoryRedis, $"boxbots:{settings.AppId}:", TimeSpan.FromMilliseconds(settings.NodeLifetimeMs));
        var host = settings.PublicHost.Length > 0 ? settings.PublicHost
            : settings.BindAddress is "0.0.0.0" ? "127.0.0.1" : settings.BindAddress;
        nodeAddress = new NodeAddress(host, Port);
        directory.Heartbeat(NodeId, nodeAddress);
        clusterStop = new CancellationTokenSource();
        _ = RunClusterAsync(clusterStop.Token);
    }

    /// <summary>
    /// Ends the heartbeat; with <paramref name="leave"/>, drops the node from the directory at once (else it is
    /// dropped when its time runs out, as a node that died would be).
    /// </summary>
    private void StopCluster(bool leave)
    {
        lock (heartbeatGate)
        {
            if (clusterStop is null)
                return;
            clusterStop.Cancel();
            clusterStop = null;
        }
        if (leave)
        {
            try
            {
                directory.Leave(NodeId);
            }
            catch (RoomDirectoryException e)
            {
                log($"could not leave the room directory: {e.Message}");
            }
        }
        if (givenDirectory is null)
            directory.Dispose();
    }

    /// <summary>Stops the node as if it died: no goodbye to the directory or to the clients. For tests of a lost node.</summary>
    internal void StopAbruptly()
    {
        StopCluster(leave: false);
        timer?.Dispose();
        timer = null;
        ReleaseBackend();
        if (net.IsRunning)
            net.Stop(false);
    }

    private async Task RunClusterAsync(CancellationToken stop)
    {
        var period = TimeSpan.FromMilliseconds(Math.Min(settings.HeartbeatMs, settings.RoomListIntervalMs));
        using var ticker = new PeriodicTimer(period);
        var nextBeat = Environment.TickCount64 + settings.HeartbeatMs;
        try
        {
            while (await ticker.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                try
                {
                    if (Environment.TickCount64 >= nextBeat)
                    {
                        nextBeat = Environment.TickCount64 + settings.HeartbeatMs;
                        bool wasLive;
                        lock (heartbeatGate)
                        {
                            if (stop.IsCancellationRequested)
                                return;
                            wasLive = directory.Heartbeat(NodeId, nodeAddress);
                        }
                        if (!wasLive)
                        {
                            lock (gate)
                                EnterRoomsAgain();
                        }
                    }
                    List<(string AppVersion, string Name)> watched;
                    lock (gate)
                    {
                        PublishRooms();
                        watched = lobbies.Values.Where(l => l.Members.Count > 0).Select(l => l.Key).ToList();
                        foreach (var key in remoteRooms.Keys.Where(k => !watched.Contains(k)).ToList())
                            remoteRooms.Remove(key);
                    }
                    foreach (var key in watched)
                    {
                        var listing = await directory.ListLobbyAsync(DirectoryKey(key)).ConfigureAwait(false);
                        lock (gate)
                        {
                            if (!stop.IsCancellationRequested && net.IsRunning)
                                SendRemoteChanges(key, listing);
                        }
                    }
                }
                catch (RoomDirectoryException e)
                {
                    log($"room directory: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            log($"node heartbeat failed: {e}");
        }
    }

    /// <summary>
    /// The node was late with its heartbeat and the others dropped it with its rooms: it claims them again (a name
    /// another node took meanwhile stays there; this node's room keeps running for its players) and lists them again.
    /// </summary>
    private void EnterRoomsAgain()
    {
        log("this node was dropped from the room directory; entering its rooms again");
        foreach (var room in rooms.Values)
        {
            var owner = directory.Claim(DirectoryKey(room.Key), NodeId);
            if (owner == NodeId)
                QueuePublish(room);
            else
                log($"room \"{room.Name}\" is held by node {owner} now; this node's room of that name is no longer listed");
        }
    }

    /// <summary>Noted when a room's listing may have changed; the directory gets it with the next heartbeat tick.</summary>
    private void QueuePublish(RelayRoom room) => unpublished.Add(room);

    private void PublishRooms()
    {
        foreach (var room in unpublished)
        {
            if (room.IsClosedDown)
                continue;
            directory.Publish(DirectoryKey(room.Lobby.Key), room.Name, NodeId, room.IsListed ? Entry(room) : null);
        }
        unpublished.Clear();
    }

    private byte[] Entry(RelayRoom room)
    {
        entryWriter.Reset();
        WriteRoomEntry(entryWriter, room);
        return entryWriter.WrittenSpan.ToArray();
    }

    /// <summary>Sends a lobby's members the other nodes' rooms that appeared, changed or went since the last time.</summary>
    private void SendRemoteChanges((string AppVersion, string Name) key, IReadOnlyList<DirectoryListing> listing)
    {
        if (!lobbies.TryGetValue(key, out var lobby) || lobby.Members.Count == 0)
            return;
        var before = remoteRooms.GetValueOrDefault(key) ?? [];
        var now = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in listing)
        {
            if (entry.NodeId != NodeId)
                now[entry.RoomName] = entry.Entry;
        }
        var changes = new List<(string Name, byte[]? Entry)>();
        foreach (var (name, entry) in now)
        {
            if (!before.TryGetValue(name, out var old) || !old.AsSpan().SequenceEqual(entry))
                changes.Add((name, entry));
        }
        foreach (var name in before.Keys)
        {
            if (!now.ContainsKey(name))
                changes.Add((name, null));
        }
        remoteRooms[key] = now;
        SendRemoteEntries(changes, lobby.Members);
    }

    /// <summary>A new lobby member gets the other nodes' rooms known so far, after this node's own.</summary>
    private void SendRemoteRooms(RelayLobby lobby, ClientSession member)
    {
        if (remoteRooms.TryGetValue(lobby.Key, out var known) && known.Count > 0)
            SendRemoteEntries(known.Select(e => (e.Key, (byte[]?)e.Value)).ToList(), [member]);
    }

    private void SendRemoteEntries(List<(string Name, byte[]? Entry)> entries, IReadOnlyCollection<ClientSession> members) =>
        SendRoomLists(entries, WriteRemoteEntry, members, always: false);

    /// <summary>Another node's room as it listed it, or, when gone, only its name and the removed flag.</summary>
    private static void WriteRemoteEntry(WireWriter w, (string Name, byte[]? Entry) remote)
    {
        if (remote.Entry is not null)
        {
            w.WriteRaw(remote.Entry);
            return;
        }
        w.WriteString(remote.Name);
        w.WriteByte(0);
        w.WriteByte(0);
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteBool(false);
        w.WriteProperties(null);
    }

    /// <summary>
    /// Claims a new room's name in the directory. True when this node now holds it; otherwise the client has its
    /// answer: the name is taken (create), or a hand-over to the node holding the room (join-or-create).
    /// </summary>
    private bool ClaimRoom(ClientSession session, string name, OperationKind operation)
    {
        string owner;
        try
        {
            owner = directory.Claim(DirectoryKey(Key(session, name)), NodeId);
        }
        catch (RoomDirectoryException e)
        {
            DirectoryFailed(session, operation, e);
            return false;
        }
        if (owner == NodeId)
            return true;
        if (operation == OperationKind.JoinOrCreateRoom)
            HandOver(session, owner, name, operation);
        else
            Fail(session, operation, FailureCode.RoomExists, $"A room named \"{name}\" exists already.");
        return false;
    }

    /// <summary>Gives the room's name back to the directory: it closed, or its creation failed after the claim.</summary>
    private void ReleaseRoom(RelayRoom room)
    {
        unpublished.Remove(room);
        try
        {
            directory.Release(DirectoryKey(room.Key), DirectoryKey(room.Lobby.Key), room.Name, NodeId);
        }
        catch (RoomDirectoryException e)
        {
            log($"could not release room \"{room.Name}\" in the directory: {e.Message}");
        }
    }

    /// <summary>For a join of a room not on this node: true when the client was handed over to the node that holds it.</summary>
    private bool HandOverToHolder(ClientSession session, string name, OperationKind operation)
    {
        string? owner;
        try
        {
            owner = directory.Owner(DirectoryKey(Key(session, name)));
        }
        catch (RoomDirectoryException e)
        {
            DirectoryFailed(session, operation, e);
            return true;
        }
        if (owner is null || owner == NodeId)
            return false;
        HandOver(session, owner, name, operation);
        return true;
    }

    /// <summary>Other nodes' rooms a random join may pick; the same rules as for this node's rooms.</summary>
    private List<string> RemoteCandidates(ClientSession session, string lobbyName, Dictionary<string, NetValue> filter, int expectedMax)
    {
        var found = new List<string>();
        IReadOnlyList<DirectoryListing> listing;
        try
        {
            listing = directory.ListLobby(DirectoryKey(Key(session, lobbyName)));
        }
        catch (RoomDirectoryException e)
        {
            log($"random join sees this node's rooms only: {e.Message}");
            return found;
        }
        foreach (var entry in listing)
        {
            if (entry.NodeId == NodeId)
                continue;
            try
            {
                var r = new WireReader(entry.Entry);
                r.ReadString();
                int players = r.ReadByte();
                int max = r.ReadByte();
                var removed = r.ReadBool();
                var open = r.ReadBool();
                var hasPassword = r.ReadBool();
                var listed = r.ReadProperties();
                if (!removed && open && players < max && !hasPassword && (expectedMax == 0 || max == expectedMax)
                    && filter.All(f => listed.TryGetValue(f.Key, out var value) && value == f.Value))
                    found.Add(entry.RoomName);
            }
            catch (ProtocolException)
            {
                log($"unreadable directory entry for room \"{entry.RoomName}\" of node {entry.NodeId}");
            }
        }
        return found;
    }

    /// <summary>
    /// Tells the client to take its join to another node: that node's address and a one-time ticket bound to the
    /// player this node admitted, good for that node only and for a few seconds.
    /// </summary>
    private void HandOver(ClientSession session, string owner, string roomName, OperationKind operation)
    {
        NodeAddress? address;
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        try
        {
            address = directory.FindNode(owner);
            if (address is not null)
            {
                directory.StoreTicket(ticket, new HandOverTicket(session.PlayerId, session.Nickname, owner,
                    DateTimeOffset.UtcNow.AddMilliseconds(settings.HandOverTicketMs)));
            }
        }
        catch (RoomDirectoryException e)
        {
            DirectoryFailed(session, operation, e);
            return;
        }
        if (address is null)
        {
            Fail(session, operation, FailureCode.RoomNotFound, $"Room \"{roomName}\" is on a relay node that is gone.");
            return;
        }
        var w = Begin(MessageCode.HandOver);
        w.WriteString(address.Host);
        w.WriteInt(address.Port);
        w.WriteString(ticket);
        w.WriteString(roomName);
        SendReliable(session);
        log($"{session}: handed over to node {owner} for room \"{roomName}\"");
    }

    private void DirectoryFailed(ClientSession session, OperationKind operation, RoomDirectoryException e)
    {
        log($"{session}: room directory failed: {e.Message}");
        Fail(session, operation, FailureCode.ServerFull, "The relay cannot reach its room directory. Try again.");
    }

    /// <summary>Admits a client handed over by another node as the player that node admitted, once per ticket.</summary>
    private async Task AdmitHandOverAsync(ClientSession session, string ticket)
    {
        HandOverTicket? data = null;
        string? failure = null;
        try
        {
            data = await directory.TakeTicketAsync(ticket).ConfigureAwait(false);
        }
        catch (RoomDirectoryException e)
        {
            failure = e.Message;
        }
        lock (gate)
        {
            if (session.IsGone)
                return;
            if (failure is not null)
            {
                Kick(session, FailureCode.ServerFull, "The relay could not check the hand-over. Try again.", $"hand-over check failed: {failure}");
            }
            else if (data is null || data.NodeId != NodeId)
            {
                Kick(session, FailureCode.NotAllowed, "The hand-over ticket is not valid here. Join again.", "hand-over ticket refused");
            }
            else
            {
                session.Nickname = data.Nickname;
                log($"{session}: handed over as player \"{data.PlayerId}\"");
                Welcome(session, data.PlayerId);
            }
            if (net.IsRunning)
                net.TriggerUpdate();
        }
    }
}
