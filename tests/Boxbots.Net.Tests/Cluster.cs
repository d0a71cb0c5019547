using System.Collections.Concurrent;
using Boxbots.Net.Client;
using Boxbots.Relay;

namespace Boxbots.Net.Tests;

/// <summary>
/// Three relay nodes on loopback, each its own server on its own free port, sharing one room directory: in the
/// process, or in the Redis that BOXBOTS_TEST_REDIS names ("127.0.0.1:6379"), under keys of this cluster alone.
/// </summary>
internal sealed class Cluster : IDisposable
{
    private readonly List<Probe> probes = [];

    /// <summary>The Redis of the multi-node tests, or null when none is set (those cases then pass without running).</summary>
    public static string? Redis => Environment.GetEnvironmentVariable("BOXBOTS_TEST_REDIS") is { Length: > 0 } s ? s : null;

    public static readonly TimeSpan NodeLifetime = TimeSpan.FromMilliseconds(1500);

    /// <param name="redisPrefix">Key prefix in Redis; by default one of this cluster alone.</param>
    /// <param name="configure">Changes every node's settings.</param>
    public Cluster(string directoryKind, int nodes = 3, string? redisPrefix = null, Action<RelaySettings>? configure = null)
    {
        Directory = directoryKind == "redis"
            ? RedisRoomDirectory.Connect(Redis!, redisPrefix ?? $"test:{Guid.NewGuid():N}:", NodeLifetime)
            : new InMemoryRoomDirectory(NodeLifetime);
        for (var i = 0; i < nodes; i++)
        {
            var settings = new RelaySettings
            {
                AppId = Harness.AppId,
                BindAddress = "127.0.0.1",
                Port = 0,
                NodeId = $"node{i}",
                RoomListIntervalMs = 30,
                HeartbeatMs = 100,
                NodeLifetimeMs = (int)NodeLifetime.TotalMilliseconds,
                DisconnectTimeoutMs = 2000,
                AllowAnonymousPlayers = true,
            };
            configure?.Invoke(settings);
            var node = new RelayServer(settings, line => Log.Enqueue($"node{i}: {line}"), Directory);
            node.Start();
            Nodes.Add(node);
        }
    }

    public IRoomDirectory Directory { get; }
    public List<RelayServer> Nodes { get; } = [];
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>A client connected to one node (and in the lobby when one is named).</summary>
    public Probe Connect(string nickname, int node, string? lobby = "Tovrik1", string sessionTicket = "") =>
        Connect(nickname, Nodes[node].Port, $"node{node}", lobby, sessionTicket);

    /// <summary>A client connected to the node at that port.</summary>
    public Probe Connect(string nickname, int port, string what, string? lobby, string sessionTicket = "")
    {
        var probe = new Probe(nickname);
        probes.Add(probe);
        probe.Client.Connect(new ClientSettings
        {
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            Region = "eu",
            Host = "127.0.0.1",
            Port = port,
            Nickname = nickname,
            DisconnectTimeoutMs = 2000,
            SessionTicket = sessionTicket,
        });
        Until(() => probe.Connected, $"{nickname} connects to {what}");
        if (lobby is not null)
        {
            probe.Client.JoinLobby(lobby);
            Until(() => probe.Client.InLobby && probe.RoomLists.Count > 0, $"{nickname} joins the lobby");
        }
        return probe;
    }

    /// <summary>A client of that node in a room it made there (or joined).</summary>
    public Probe InRoom(string nickname, int node, string room, RoomOptions? options = null)
    {
        var probe = Connect(nickname, node, lobby: null);
        probe.Client.JoinOrCreateRoom(room, options ?? Probe.Options(), "Tovrik1");
        Until(() => probe.Client.State == ClientState.InRoom, $"{nickname} enters {room}");
        return probe;
    }

    /// <summary>Index of the node whose server holds the room of that name.</summary>
    public int Holder(string room) => Nodes.FindIndex(n => n.IsRunning && n.Directory.Owner(Harness.AppVersion + "\n" + room) == n.NodeId);

    // The deadline only bounds a hang: a wait that succeeds returns as soon as the condition holds, so it is set
    // for a machine busy with other test runs, where 5 s of relay round trips ran out.
    public void Until(Func<bool> condition, string what, int timeoutMs = 30_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            foreach (var probe in probes)
                probe.Client.Service();
            if (condition())
                return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out after {timeoutMs} ms waiting until {what}; log:\n" + string.Join("\n", Log.TakeLast(30)));
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var probe in probes)
            probe.Dispose();
        foreach (var node in Nodes)
            node.Dispose();
        Directory.Dispose();
    }
}
