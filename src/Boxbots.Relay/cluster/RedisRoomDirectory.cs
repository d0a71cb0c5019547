/*
 * Keeps the shared directory under prefixed Redis keys: room: holds a room's owner, node: a live
 * node's address, rooms: and lobbies: what a node must clean up, list: its lobby entries by room
 * name, and nodes the known node ids. Most calls pass their arguments to a Lua script through Run
 * or RunAsync, which put the prefix first. Release and Publish send theirs without waiting for an
 * answer. Expiry removes only the node: key, so a later Heartbeat from some node deletes what the
 * expired node left behind. Tickets are separate keys with their own expiry.
 */
using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Boxbots.Relay;

/// <summary>
/// The room directory of several relay nodes, kept in Redis. Each step that must be atomic across nodes (a claim,
/// a release, dropping a dead node with its rooms) is one Lua script, which Redis runs alone. A node is live while
/// its key, written with a short expiry by every heartbeat, exists.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    // Shared by the scripts: drops a node and everything it held.
    private const string DropFunction = """
        local function drop(p, id)
          for _, room in ipairs(redis.call('SMEMBERS', p..'rooms:'..id)) do
            if redis.call('GET', p..'room:'..room) == id then redis.call('DEL', p..'room:'..room) end
          end
          for _, lobby in ipairs(redis.call('SMEMBERS', p..'lobbies:'..id)) do
            redis.call('DEL', p..'list:'..id..':'..lobby)
          end
          redis.call('DEL', p..'rooms:'..id, p..'lobbies:'..id, p..'node:'..id)
          redis.call('SREM', p..'nodes', id)
        end
        """;

    /// <summary>
    /// A takeover leaves the room's name in the former owner's rooms: set. That does no harm,
    /// because drop deletes a room: key only if it still names the node being dropped.
    /// </summary>
    private const string ClaimScript = """
        local p, node, room = ARGV[1], ARGV[2], ARGV[3]
        local owner = redis.call('GET', p..'room:'..room)
        if owner and owner ~= node and redis.call('EXISTS', p..'node:'..owner) == 1 then return owner end
        redis.call('SET', p..'room:'..room, node)
        redis.call('SADD', p..'rooms:'..node, room)
        return node
        """;

    /// <summary>
    /// Lua's false reaches the client as a null reply, which Owner turns into null.
    /// </summary>
    private const string OwnerScript = """
        local owner = redis.call('GET', ARGV[1]..'room:'..ARGV[2])
        if owner and redis.call('EXISTS', ARGV[1]..'node:'..owner) == 1 then return owner end
        return false
        """;

    /// <summary>
    /// The room: key goes only if this node still owns it, so a late release cannot undo another
    /// node's claim. The other two keys belong to the releasing node alone.
    /// </summary>
    private const string ReleaseScript = """
        local p, node, room, lobby, name = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5]
        if redis.call('GET', p..'room:'..room) == node then redis.call('DEL', p..'room:'..room) end
        redis.call('SREM', p..'rooms:'..node, room)
        redis.call('HDEL', p..'list:'..node..':'..lobby, name)
        """;

    /// <summary>
    /// Recording the lobby in the lobbies: set is what lets drop find and delete the list: hash
    /// later. The lobby stays in that set when its last entry is removed, and deleting a missing
    /// hash is harmless.
    /// </summary>
    private const string PublishScript = """
        local p, node, lobby, name = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        if ARGV[5] == '' then
          redis.call('HDEL', p..'list:'..node..':'..lobby, name)
        else
          redis.call('HSET', p..'list:'..node..':'..lobby, name, ARGV[5])
          redis.call('SADD', p..'lobbies:'..node, lobby)
        end
        """;

    /// <summary>
    /// Replies with a flat sequence of node id, then that node's names and entries, such as n1,
    /// [roomA, e1, roomB, e2], n2, []. The EXISTS check is needed because nodes still names an
    /// expired node until a heartbeat sweeps it.
    /// </summary>
    private const string ListScript = """
        local p, lobby = ARGV[1], ARGV[2]
        local out = {}
        for _, id in ipairs(redis.call('SMEMBERS', p..'nodes')) do
          if redis.call('EXISTS', p..'node:'..id) == 1 then
            table.insert(out, id)
            table.insert(out, redis.call('HGETALL', p..'list:'..id..':'..lobby))
          end
        end
        return out
        """;

    /// <summary>
    /// The order matters: the old state is read before SET renews the key, and SET comes before the
    /// sweep so that the calling node is not dropped itself. PX takes the lifetime in milliseconds.
    /// </summary>
    private const string HeartbeatScript = DropFunction + """

        local p, node = ARGV[1], ARGV[2]
        local was = redis.call('EXISTS', p..'node:'..node)
        redis.call('SET', p..'node:'..node, ARGV[3], 'PX', ARGV[4])
        redis.call('SADD', p..'nodes', node)
        for _, id in ipairs(redis.call('SMEMBERS', p..'nodes')) do
          if redis.call('EXISTS', p..'node:'..id) == 0 then drop(p, id) end
        end
        return was
        """;

    /// <summary>
    /// Deleting the node: key at once lets other nodes claim its rooms without waiting for the
    /// expiry.
    /// </summary>
    private const string LeaveScript = DropFunction + """

        drop(ARGV[1], ARGV[2])
        """;

    /// <summary>
    /// Owned by this object and closed in Dispose.
    /// </summary>
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string prefix, TimeSpan nodeLifetime)
    {
        this.redis = redis;
        db = redis.GetDatabase();
        this.prefix = prefix;
        NodeLifetime = nodeLifetime;
    }

    /// <summary>How long a node stays live after a heartbeat.</summary>
    public TimeSpan NodeLifetime { get; }

    /// <summary>
    /// Connects to Redis (a StackExchange.Redis configuration string such as "127.0.0.1:6379"); throws when it
    /// cannot be reached, so a node never starts without its directory. Keys start with <paramref name="prefix"/>,
    /// so that several deployments (or tests) can share one Redis.
    /// </summary>
    public static RedisRoomDirectory Connect(string configuration, string prefix, TimeSpan nodeLifetime)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // The claims are made while a node holds its lock: a Redis that does not answer must fail them fast.
        options.SyncTimeout = 1_000;
        options.AsyncTimeout = 2_000;
        options.ConnectTimeout = 2_000;
        try
        {
            return new RedisRoomDirectory(ConnectionMultiplexer.Connect(options), prefix, nodeLifetime);
        }
        catch (RedisException e)
        {
            throw new RoomDirectoryException($"Redis at {configuration} cannot be reached: {e.Message}", e);
        }
    }

    /// <summary>
    /// The prefix becomes ARGV[1], so the caller's arguments start at ARGV[2] and must follow the
    /// order the script unpacks. Both exception types are caught because the library's timeout
    /// exception derives from TimeoutException and not from RedisException.
    /// </summary>
    private RedisResult Run(string script, params RedisValue[] args)
    {
        try
        {
            return db.ScriptEvaluate(script, values: [prefix, .. args]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"the room directory failed: {e.Message}", e);
        }
    }

    private async Task<RedisResult> RunAsync(string script, params RedisValue[] args)
    {
        try
        {
            return await db.ScriptEvaluateAsync(script, values: [prefix, .. args]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"the room directory failed: {e.Message}", e);
        }
    }

    public string Claim(string roomKey, string nodeId) => (string)Run(ClaimScript, nodeId, roomKey)!;

    public string? Owner(string roomKey) => Run(OwnerScript, roomKey) is { IsNull: false } owner ? (string?)owner : null;

    /// <summary>
    /// Skips Run, so it adds the prefix itself. It does not wait for the reply, so a script error
    /// does not reach the caller.
    /// </summary>
    public void Release(string roomKey, string lobbyKey, string roomName, string nodeId) =>
        db.ScriptEvaluate(ReleaseScript, values: [prefix, nodeId, roomKey, lobbyKey, roomName], flags: CommandFlags.FireAndForget);

    // Fire and forget: one connection keeps the order, so a later claim or release is run after it.
    public void Publish(string lobbyKey, string roomName, string nodeId, byte[]? entry) =>
        db.ScriptEvaluate(PublishScript, values: [prefix, nodeId, lobbyKey, roomName, entry ?? []], flags: CommandFlags.FireAndForget);

    public IReadOnlyList<DirectoryListing> ListLobby(string lobbyKey) => ReadListing(Run(ListScript, lobbyKey));

    public async Task<IReadOnlyList<DirectoryListing>> ListLobbyAsync(string lobbyKey) =>
        ReadListing(await RunAsync(ListScript, lobbyKey).ConfigureAwait(false));

    /// <summary>
    /// Reads the pairs ListScript builds: the outer loop steps over node id and fields, the inner
    /// one over room name and entry. For n1, [roomA, e1, roomB, e2] it gives two listings, both
    /// with node n1.
    /// </summary>
    private static List<DirectoryListing> ReadListing(RedisResult listing)
    {
        var result = (RedisResult[])listing!;
        var all = new List<DirectoryListing>();
        for (var i = 0; i + 1 < result.Length; i += 2)
        {
            var node = (string)result[i]!;
            var fields = (RedisResult[])result[i + 1]!;
            for (var f = 0; f + 1 < fields.Length; f += 2)
                all.Add(new DirectoryListing(node, (string)fields[f]!, (byte[])fields[f + 1]!));
        }
        return all;
    }

    public NodeAddress? FindNode(string nodeId)
    {
        RedisValue value;
        try
        {
            // The node: key exists only while the node is live, so one read answers both whether
            // it is live and where it is.
            value = db.StringGet(prefix + "node:" + nodeId);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"the room directory failed: {e.Message}", e);
        }
        // Heartbeat writes host and port joined by a line feed, so "relay-a\n9050" gives host
        // relay-a and port 9050. A value that does not split into exactly two parts counts as no
        // node.
        if (value.IsNull || ((string)value!).Split('\n') is not [var host, var port])
            return null;
        return new NodeAddress(host, int.Parse(port, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The script returns whether the key existed before this call, 1 or 0. A lifetime of 3 s is
    /// passed as 3000.
    /// </summary>
    public bool Heartbeat(string nodeId, NodeAddress address) =>
        (int)Run(HeartbeatScript, nodeId, $"{address.Host}\n{address.Port.ToString(CultureInfo.InvariantCulture)}",
            (long)NodeLifetime.TotalMilliseconds) == 1;

    public void Leave(string nodeId) => Run(LeaveScript, nodeId);

    public void StoreTicket(string ticket, HandOverTicket data)
    {
        var lifetime = data.Expires - DateTimeOffset.UtcNow;
        // Redis refuses an expiry that is not positive, and a ticket already run out could not be
        // taken anyway.
        if (lifetime <= TimeSpan.Zero)
            return;
        try
        {
            db.StringSet(prefix + "ticket:" + ticket, JsonSerializer.Serialize(data), lifetime);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"the room directory failed: {e.Message}", e);
        }
    }

    public async Task<HandOverTicket?> TakeTicketAsync(string ticket)
    {
        RedisValue value;
        try
        {
            // Reading and deleting are one Redis command, so when two nodes ask for the same
            // ticket only one gets it.
            value = await db.StringGetDeleteAsync(prefix + "ticket:" + ticket).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"the room directory failed: {e.Message}", e);
        }
        if (value.IsNull || JsonSerializer.Deserialize<HandOverTicket>((string)value!) is not { } data)
            return null;
        // Checks the time stored in the ticket as well, by this node's clock, since the key's
        // expiry was worked out from the clock of the node that stored it.
        return data.Expires > DateTimeOffset.UtcNow ? data : null;
    }

    public void Dispose() => redis.Dispose();
}
