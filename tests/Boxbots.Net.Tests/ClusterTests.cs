/*
 * Checks that relay nodes sharing one directory act as a single service: a room lives on one node,
 * and a client that asks another node is handed over by ticket. Each test builds a Cluster,
 * connects clients to nodes by index and waits with c.Until, which also services the probes, so
 * their clients make progress only during such waits. The theories run against the in-memory
 * directory and against Redis; without a Redis those cases return early and count as passed. The
 * node-death tests depend on the directory forgetting a node that stops renewing itself within
 * NodeLifetime.
 */
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using Boxbots.Relay;

namespace Boxbots.Net.Tests;

/// <summary>Several relay nodes behind one room directory: each room on one node, clients handed over to it.</summary>
public class ClusterTests
{
    /// <summary>
    /// The Cluster constructor compares for "redis" only; any other string gives the in-memory
    /// directory.
    /// </summary>
    public static TheoryData<string> Directories => ["memory", "redis"];

    // The Redis cases run where a Redis is set up for the tests (CI starts one).
    private static bool Skipped(string kind) => kind == "redis" && Cluster.Redis is null;

    [Theory]
    [MemberData(nameof(Directories))]
    public void Join_or_create_of_one_name_through_different_nodes_lands_in_one_room(string kind)
    {
        if (Skipped(kind))
            return;
        using var c = new Cluster(kind);
        // Several names at once, each asked for through every node in the same instant.
        string[] names = ["duel0", "duel1", "duel2", "duel3"];
        // ToList connects all 12 clients (4 names on 3 nodes) before the first join is sent. Left
        // lazy, the query would connect new clients each time it is enumerated.
        var clients = names.SelectMany(name => Enumerable.Range(0, 3).Select(node => (name, probe: c.Connect($"{name}-{node}", node, lobby: null)))).ToList();
        foreach (var (name, probe) in clients)
            probe.Client.JoinOrCreateRoom(name, Probe.Options(), "Tovrik1");
        c.Until(() => clients.All(x => x.probe.Client.State == ClientState.InRoom), "every client is in a room");

        foreach (var name in names)
        {
            var mine = clients.Where(x => x.name == name).Select(x => x.probe).ToList();
            Assert.All(mine, p => Assert.Equal(name, p.Room.Name));
            // Exactly one of the three clients may have created the room; a second creator would
            // mean two nodes each made a room of that name.
            Assert.Single(mine, p => p.Joins[0].Created);
            c.Until(() => mine.All(p => p.Room.Players.Count == 3), $"all three players of {name} see each other");
            Assert.Empty(mine.SelectMany(p => p.Failures));
        }
        // The sums are 4 rooms and 12 clients, so a client that was handed over must no longer
        // count on the node it first asked.
        Assert.Equal(names.Length, c.Nodes.Sum(n => n.Stats.Rooms));
        Assert.Equal(names.Length * 3, c.Nodes.Sum(n => n.Stats.Clients));
    }

    [Theory]
    [MemberData(nameof(Directories))]
    public void Room_lists_and_random_join_see_every_nodes_rooms(string kind)
    {
        if (Skipped(kind))
            return;
        using var c = new Cluster(kind);
        for (var node = 0; node < 3; node++)
            c.InRoom($"host{node}", node, $"arena{node}", Probe.Options(properties: [("mode", $"mode{node}", true)]));
        var watcher = c.Connect("watcher", 1);
        // The watcher is connected to node1 alone, so arena0 and arena2 can reach it only through
        // the shared directory.
        c.Until(() => watcher.KnownRooms().Keys.Order().SequenceEqual(["arena0", "arena1", "arena2"]), "the watcher on node1 lists the rooms of all three nodes");
        Assert.Equal("mode2", watcher.KnownRooms()["arena2"].CustomProperties["mode"].AsString());

        // Only node0's room matches; the seeker asks node2.
        var seeker = c.Connect("seeker", 2, lobby: null);
        seeker.Client.JoinRandomRoom(new Dictionary<string, NetValue> { ["mode"] = "mode0" }, lobby: "Tovrik1");
        c.Until(() => seeker.Client.State == ClientState.InRoom, "the seeker is handed over into arena0");
        Assert.Equal("arena0", seeker.Room.Name);
        Assert.Equal(2, seeker.Room.Players.Count);
        c.Until(() => watcher.KnownRooms()["arena0"].PlayerCount == 2, "the watcher sees arena0's new count");

        seeker.Client.LeaveRoom();
        c.Until(() => seeker.Client.State == ClientState.Connected, "the seeker is out of arena0");
        seeker.Client.JoinRandomRoom(new Dictionary<string, NetValue> { ["mode"] = "none" }, lobby: "Tovrik1");
        c.Until(() => seeker.Failures.Count > 0, "a random join that nothing matches fails");
        // Index 0 also shows that the earlier hand-over into arena0 left no failure behind.
        Assert.Equal((OperationKind.JoinRandomRoom, FailureCode.NoMatchFound), (seeker.Failures[0].Operation, seeker.Failures[0].Code));
    }

    [Theory]
    [MemberData(nameof(Directories))]
    public void A_node_that_dies_leaves_the_directory_and_the_other_nodes_rooms_stay(string kind)
    {
        if (Skipped(kind))
            return;
        using var c = new Cluster(kind);
        var survivor = c.InRoom("survivor", 0, "kept");
        var victim = c.InRoom("victim", 1, "lost");
        var watcher = c.Connect("watcher", 2);
        c.Until(() => watcher.KnownRooms().ContainsKey("kept") && watcher.KnownRooms().ContainsKey("lost"), "both rooms are listed");
        // Makes sure the room really sits on node1, as stopping that node would prove nothing
        // otherwise.
        Assert.Equal(1, c.Holder("lost"));

        // The wait allows 4000 ms: the node's entry has to outlive its 1500 ms lifetime first, and
        // then the lobby lists need time to follow.
        c.Nodes[1].StopAbruptly();
        c.Until(() => !watcher.KnownRooms().ContainsKey("lost"), "the lobby stops listing the dead node's room", timeoutMs: 4000);
        // The directory knows a room by application version, a newline and the room name;
        // Cluster.Holder builds the same key.
        Assert.Null(c.Directory.Owner(Harness.AppVersion + "\n" + "lost"));
        Assert.Equal(0, c.Holder("kept"));
        Assert.True(watcher.KnownRooms().ContainsKey("kept"));
        Assert.Equal(ClientState.InRoom, survivor.Client.State);

        // The victim finds out by itself: its client gives up after 2000 ms of silence, which is
        // why the cause is Timeout.
        c.Until(() => victim.Disconnects.Count > 0, "the dead node's player is told", timeoutMs: 4000);
        Assert.Equal(DisconnectCause.Timeout, victim.Disconnects[0].Cause);
        Assert.Equal("Connection to the relay timed out.", victim.Disconnects[0].Message);

        // The name is free again, on a live node.
        var again = c.InRoom("again", 2, "lost");
        // Created shows that a new room was made under the old name, not that a leftover entry was
        // joined.
        Assert.True(again.Joins[0].Created);
        Assert.Equal(2, c.Holder("lost"));
    }

    [Fact]
    public void A_relay_process_killed_with_sigkill_leaves_the_directory()
    {
        if (Cluster.Redis is null)
            return;
        // The relay's own executable, as a node of its own; it keys the directory by application id, as do these nodes.
        using var c = new Cluster("redis", nodes: 1, redisPrefix: $"boxbots:{Harness.AppId}:");
        // The key prefix is fixed by the application id here, not random per cluster, so random
        // node and room names keep runs on the same Redis apart.
        var nodeId = "child" + Guid.NewGuid().ToString("N")[..8];
        var room = "lost" + Guid.NewGuid().ToString("N")[..8];
        var start = new System.Diagnostics.ProcessStartInfo(RelayExecutable())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        // Port 0 makes the relay pick a free port, which the test then learns from the directory.
        // The lifetime is the cluster's own, and the 100 ms heartbeat renews the node well within
        // it.
        foreach (var (name, value) in new[]
        {
            ("RELAY_APPID", Harness.AppId), ("RELAY_BINDADDRESS", "127.0.0.1"), ("RELAY_PORT", "0"), ("RELAY_NODEID", nodeId),
            ("RELAY_DIRECTORYREDIS", Cluster.Redis), ("RELAY_HEARTBEATMS", "100"),
            ("RELAY_NODELIFETIMEMS", ((int)Cluster.NodeLifetime.TotalMilliseconds).ToString()), ("RELAY_ALLOWANONYMOUSPLAYERS", "true"),
        })
            start.Environment[name] = value;
        using var child = System.Diagnostics.Process.Start(start)!;
        // The output must be read, as the child would block once the pipe is full; it also puts
        // the child's lines into the log that a timeout prints.
        child.OutputDataReceived += (_, e) => c.Log.Enqueue($"{nodeId}: {e.Data}");
        child.BeginOutputReadLine();
        try
        {
            NodeAddress? address = null;
            // The condition also stores the address it finds, so the port can be used right after
            // the wait.
            c.Until(() => (address = c.Directory.FindNode(nodeId)) is not null, "the relay process is a live node", timeoutMs: 20_000);
            var victim = c.Connect("victim", address!.Port, nodeId, lobby: null);
            victim.Client.JoinOrCreateRoom(room, Probe.Options(), "Tovrik1");
            c.Until(() => victim.Client.State == ClientState.InRoom, "the victim makes a room on the relay process");
            // The watcher sits on the in-process node because it must outlive the child.
            var watcher = c.Connect("watcher", 0);
            c.Until(() => watcher.KnownRooms().ContainsKey(room), "the in-process node lists the relay process's room");

            // On Unix Kill sends SIGKILL, so the relay runs no shutdown code and cannot take
            // itself out of the directory.
            child.Kill();
            c.Until(() => !watcher.KnownRooms().ContainsKey(room), "the killed node's room leaves the lobby", timeoutMs: 4000);
            Assert.Null(c.Directory.Owner(Harness.AppVersion + "\n" + room));
            Assert.Null(c.Directory.FindNode(nodeId));
            c.Until(() => victim.Disconnects.Count > 0, "the killed node's player is told", timeoutMs: 4000);
            Assert.Equal(DisconnectCause.Timeout, victim.Disconnects[0].Cause);
        }
        finally
        {
            // When a check fails before the kill above, the child would otherwise keep running,
            // since disposing a Process does not end it.
            if (!child.HasExited)
                child.Kill();
        }
    }

    [Theory]
    [MemberData(nameof(Directories))]
    public void A_hand_over_carries_the_player_the_first_node_admitted(string kind)
    {
        if (Skipped(kind))
            return;
        using var c = new Cluster(kind);
        c.InRoom("host", 0, "room");
        var guest = c.Connect("guest", 1, lobby: null);
        guest.Client.JoinRoom("room");
        // Waiting for this log line places the rename below in the gap between the two nodes.
        c.Until(() => guest.Logs.Any(l => l.Contains("handed over")), "the hand-over begins");
        // Sent before the next node took the ticket: held until it did, not sent ahead of the greeting.
        guest.Client.SetNickname("guest2");
        c.Until(() => guest.Client.State == ClientState.InRoom, "the guest is handed over");
        // The ticket carries the name node1 admitted, so this room still shows "guest". The held
        // rename reaches node0 after that and counts from the next join, where "guest2" is
        // expected.
        Assert.Equal("guest", guest.Room.LocalPlayer!.Nickname);
        guest.Client.LeaveRoom();
        c.Until(() => guest.Client.State == ClientState.Connected, "the guest leaves");
        guest.Client.JoinRoom("room");
        c.Until(() => guest.Client.State == ClientState.InRoom, "the guest joins again on the same node");
        Assert.Equal("guest2", guest.Room.LocalPlayer!.Nickname);
        // Changing nodes must not look like a lost connection to the game.
        Assert.Empty(guest.Disconnects);
        Assert.Contains(guest.Logs, l => l.Contains("handed over to 127.0.0.1:" + c.Nodes[0].Port));
    }

    [Theory]
    [MemberData(nameof(Directories))]
    public async Task A_signed_in_player_is_handed_over_as_the_player_the_back_end_named(string kind)
    {
        if (Skipped(kind))
            return;
        await using var backend = FakeBackend.Start();
        using (var c = new Cluster(kind, nodes: 2, configure: s =>
        {
            // These settings are applied after the cluster's defaults and so override its
            // AllowAnonymousPlayers = true; the players now have to come with a session ticket.
            s.BackendUrl = backend.Url;
            s.BackendServerKey = FakeBackend.Key;
            s.AllowAnonymousPlayers = false;
        }))
        {
            var host = c.Connect("bob", 0, lobby: null, sessionTicket: "ticket-bob");
            host.Client.JoinOrCreateRoom("arena", Probe.Options(), "Tovrik1");
            c.Until(() => host.Client.State == ClientState.InRoom, "bob makes arena on node0");
            var ann = c.Connect("ann", 1, lobby: null, sessionTicket: "ticket-ann");
            ann.Client.JoinOrCreateRoom("arena", Probe.Options(), "Tovrik1");
            c.Until(() => ann.Client.State == ClientState.InRoom, "ann is handed over into arena");
            Assert.False(ann.Joins[0].Created);
            // The id comes from the back-end's answer, not from the nickname "ann", so it shows
            // that the identity survived the hand-over.
            Assert.Equal("id-ann", ann.Client.PlayerId);
            // The back-end was asked once per player: node0 took ann on node1's word, through the ticket.
            Assert.Equal(["ticket-ann", "ticket-bob"], backend.Tickets.Order());
            // The session ticket is a credential and must not appear in a node's log.
            Assert.DoesNotContain(c.Log, l => l.Contains("ticket-ann"));
        }
    }

    [Theory]
    [MemberData(nameof(Directories))]
    public void Hand_over_tickets_are_single_use_bound_to_their_node_and_expire(string kind)
    {
        if (Skipped(kind))
            return;
        using var c = new Cluster(kind, nodes: 2);
        var d = c.Directory;
        // Ten seconds leave ample time for the greetings, while "old" has already expired by 1 ms
        // when it is stored, so the test needs no waiting.
        var soon = DateTimeOffset.UtcNow.AddSeconds(10);
        d.StoreTicket("t1", new HandOverTicket("id-ann", "ann", "node0", soon));
        d.StoreTicket("t2", new HandOverTicket("id-bob", "bob", "node0", soon));
        d.StoreTicket("old", new HandOverTicket("id-cid", "cid", "node0", DateTimeOffset.UtcNow.AddMilliseconds(-1)));

        // Used once on its node; then not again there, and a ticket for node0 is no good on node1.
        var first = Greet(c, 0, "t1");
        // The first greeting used up t1, so the same string must fail here although its expiry is
        // still ahead.
        var replay = Greet(c, 0, "t1");
        var elsewhere = Greet(c, 1, "t2");
        var expired = Greet(c, 0, "old");
        var forged = Greet(c, 0, "never-issued");
        Assert.Equal("id-ann", first.PlayerId);
        Assert.Null(first.Disconnect);
        foreach (var refused in new[] { replay, elsewhere, expired, forged })
        {
            Assert.Equal("", refused.PlayerId);
            Assert.Equal("The hand-over ticket is not valid here. Join again.", refused.DisconnectMessage);
        }
        // The cluster disposes only its probes, so the raw peers are disposed here.
        foreach (var peer in new[] { first, replay, elsewhere, expired, forged })
            peer.Dispose();
    }

    /// <summary>The relay as built in its own output folder (with its own dependencies), of this test build's configuration.</summary>
    private static string RelayExecutable()
    {
        // Climbs from the test's output folder until it finds the solution file; root ends up null
        // if there is none up to the top of the drive.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Boxbots.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        // The part of the path below the test project, such as bin/Debug and the framework folder,
        // is reused under the relay project, so both come from the same configuration. The relay
        // must have been built for it already.
        var output = Path.GetRelativePath(Path.Combine(root.FullName, "tests", "Boxbots.Net.Tests"), AppContext.BaseDirectory);
        return Path.Combine(root.FullName, "src", "Boxbots.Relay", output, "Boxbots.Relay");
    }

    /// <summary>
    /// Connects a peer without its usual greeting, sends only the hand-over ticket, and returns
    /// once the node has either named the player or disconnected. The caller tells the two apart
    /// and disposes the peer.
    /// </summary>
    private static RawPeer Greet(Cluster c, int node, string ticket)
    {
        var peer = new RawPeer(greet: false);
        peer.Connect(c.Nodes[node].Port);
        // A RawPeer is not one of the cluster's probes, so each wait has to pump it inside the
        // condition.
        c.Until(() => { peer.Pump(); return peer.Connected; }, "the raw peer links");
        var hello = RawPeer.Message(MessageCode.HandOverHello);
        hello.WriteString(ticket);
        peer.Send(hello);
        c.Until(() => { peer.Pump(); return peer.PlayerId.Length > 0 || peer.Disconnect is not null; }, "the node answers the hand-over greeting");
        return peer;
    }
}
