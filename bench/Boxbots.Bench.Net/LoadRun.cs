/*
 * Runs the servers in this process and starts this same program again with --drive for the
 * clients, so each side's allocations are counted apart. Echo and Relay start one server and share
 * Measure, which follows the child's START and END lines and takes server counters at both. Nodes
 * starts several relays with one child each, holds the children at READY until all are there, then
 * lets them go together and merges their figures. Children still running at the end are killed,
 * also when a run fails.
 */
using System.Diagnostics;
using System.Globalization;
using Boxbots.Relay;

namespace Boxbots.Bench.Net;

/// <summary>One bounded load run: the server here (bare echo or relay), the clients in a child process.</summary>
internal static class LoadRun
{
    public static PhaseResult Echo(int clients, int threads, int sendRate, int seconds)
    {
        using var server = new EchoServer(LoadClients.RoomSize);
        // The same counter serves as path and send allocation, so the echo's own share, the
        // difference of the two, comes out as 0.
        return Measure("echo", server.Port, clients, threads, sendRate, seconds, () => server.Forwarded,
            () => server.ForwardingAllocatedBytes, () => server.ForwardingAllocatedBytes);
    }

    public static PhaseResult Relay(int clients, int threads, int sendRate, int seconds)
    {
        // The limits follow the load with a margin of 10: 5,000 clients give 5,010 client places
        // and 510 rooms.
        var settings = new RelaySettings
        {
            AppId = LoadClients.AppId,
            SendRate = sendRate,
            MaxClients = clients + 10,
            // Every load client comes from loopback, as anonymous players.
            MaxClientsPerAddress = clients + 10,
            AllowAnonymousPlayers = true,
            MaxRooms = clients / LoadClients.RoomSize + 10,
            DisconnectTimeoutMs = 30_000,
        };
        using var relay = EmbeddedRelay.Start(settings);
        var result = Measure("relay", relay.Port, clients, threads, sendRate, seconds, () => relay.Server.Stats.StreamPacketsOut,
            () => relay.Server.Stats.ForwardingAllocatedBytes, () => relay.Server.Stats.SendAllocatedBytes);
        return result;
    }

    /// <summary>
    /// The three delegates read running totals. Each is called once at START and once at END, and
    /// the difference is the figure for the window.
    /// </summary>
    private static PhaseResult Measure(string kind, int port, int clients, int threads, int sendRate, int seconds, Func<long> forwarded, Func<long> forwardingAllocated, Func<long> sendAllocated)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly must come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(LoadRun).Assembly.Location);
        foreach (var arg in new[] { "--drive", kind, "--port", $"{port}", "--clients", $"{clients}", "--threads", $"{threads}", "--rate", $"{sendRate}", "--seconds", $"{seconds}" })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        long forwardedBefore = 0, allocatedBefore = 0, forwardingBefore = 0, sendBefore = 0;
        var gen0Before = 0;
        var deadline = Stopwatch.StartNew();
        try
        {
            // The 90 s on top of the window leave room for the client's own 60 s limit on getting
            // ready and its settling second.
            while (deadline.Elapsed < TimeSpan.FromSeconds(90 + seconds))
            {
                // A null line means the child closed its output, so it ended before printing its
                // figures.
                var line = child.StandardOutput.ReadLine() ?? throw new TimeoutException($"{kind} clients ended without figures");
                if (line.StartsWith("FAIL", StringComparison.Ordinal))
                    throw new TimeoutException($"{kind}: {line}");
                if (line == "START")
                {
                    // Baselines are taken when START arrives, after connecting and joining, so
                    // only the steady load is counted.
                    forwardedBefore = forwarded();
                    forwardingBefore = forwardingAllocated();
                    sendBefore = sendAllocated();
                    allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                    gen0Before = GC.CollectionCount(0);
                }
                else if (line.StartsWith("END ", StringComparison.Ordinal))
                {
                    // The server's counters are read before the line is parsed, so the parsing
                    // below doesn't add to the allocation figure.
                    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                    var sent = forwarded() - forwardedBefore;
                    var onPath = forwardingAllocated() - forwardingBefore;
                    var inSend = sendAllocated() - sendBefore;
                    var gen0 = GC.CollectionCount(0) - gen0Before;
                    // Field order as the child prints it: 0 delivered, 1 expected, 2 seconds, 3 to
                    // 5 the percentiles, 6 client bytes allocated, 7 client gen0 collections.
                    var f = line[4..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    child.WaitForExit(30_000);
                    return new PhaseResult(kind, clients, f[2], (long)f[1], (long)f[0], f[3], f[4], f[5], allocated, onPath, inSend, sent, gen0, (long)f[6], (int)f[7]);
                }
            }
            throw new TimeoutException($"{kind} run did not finish in time");
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
        }
    }

    /// <summary>
    /// Several relay nodes in this process sharing one room directory, each driven by a client process of its own;
    /// the client processes measure the same seconds.
    /// </summary>
    public static NodesResult Nodes(int nodes, int clientsPerNode, int threads, int sendRate, int seconds, string? redis)
    {
        // Memory is measured as growth, so garbage from an earlier run is collected first;
        // otherwise it would be freed later and lower the result.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        var workingSetBefore = Environment.WorkingSet;
        // The random prefix keeps this run's keys in Redis apart from those of other runs. The
        // directory is disposed after the finally block below, so it outlives the servers that use
        // it.
        using var directory = redis is null
            ? (IRoomDirectory)new InMemoryRoomDirectory()
            : RedisRoomDirectory.Connect(redis, $"bench:{Guid.NewGuid():N}:", TimeSpan.FromSeconds(3));
        var servers = new List<RelayServer>();
        var children = new List<Process>();
        try
        {
            for (var n = 0; n < nodes; n++)
            {
                var server = new RelayServer(new RelaySettings
                {
                    AppId = LoadClients.AppId,
                    BindAddress = "127.0.0.1",
                    Port = 0,
                    NodeId = $"node{n}",
                    SendRate = sendRate,
                    MaxClients = clientsPerNode + 10,
                    MaxClientsPerAddress = clientsPerNode + 10,
                    AllowAnonymousPlayers = true,
                    MaxRooms = clientsPerNode / LoadClients.RoomSize + 10,
                    DisconnectTimeoutMs = 30_000,
                }, directory: directory);
                server.Start();
                servers.Add(server);
            }
            var self = Environment.ProcessPath!;
            for (var n = 0; n < nodes; n++)
            {
                var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                    start.ArgumentList.Add(typeof(LoadRun).Assembly.Location);
                // Each node gets its own room prefix, such as n0- and n1-, because the nodes share
                // one directory and equal names would mean the same room.
                foreach (var arg in new[] { "--drive", "relay", "--port", $"{servers[n].Port}", "--clients", $"{clientsPerNode}", "--threads", $"{threads}",
                    "--rate", $"{sendRate}", "--seconds", $"{seconds}", "--rooms", $"n{n}-", "--wait-go" })
                    start.ArgumentList.Add(arg);
                children.Add(Process.Start(start)!);
            }
            // Every child must be ready before any gets its go line, so that the measured windows
            // overlap.
            foreach (var child in children)
                Expect(child, "READY");
            // Taken while all clients are connected and in their rooms, which is the state the
            // per-client memory figures describe.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var managed = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
            var workingSet = Environment.WorkingSet - workingSetBefore;
            foreach (var child in children)
                child.StandardInput.WriteLine("GO");
            double delivered = 0, expected = 0, p50 = 0, p99 = 0;
            var p99s = new List<double>();
            foreach (var child in children)
            {
                // The children are read one after another, though they measure together; the lines
                // of later ones wait in their pipes.
                Expect(child, "START");
                var f = Expect(child, "END ")[4..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                // Dividing by each child's own elapsed time gives rates that can be summed:
                // 4,500,000 deliveries in 5 s count as 900,000 per second.
                delivered += f[0] / f[2];
                expected += f[1] / f[2];
                // Percentiles of separate processes can't be summed or averaged into a true one,
                // so the worst node's value is kept.
                p50 = Math.Max(p50, f[3]);
                p99 = Math.Max(p99, f[4]);
                p99s.Add(f[4]);
            }
            var clients = (double)nodes * clientsPerNode;
            return new NodesResult(nodes, clientsPerNode, delivered, delivered / expected, p50, p99, [.. p99s], managed / clients, workingSet / clients);
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited)
                    child.Kill();
                child.Dispose();
            }
            foreach (var server in servers)
                server.Dispose();
        }
    }

    /// <summary>
    /// Reads on until a line starts with the prefix and drops the lines before it, so callers must
    /// ask in the order the child prints: READY, START, END.
    /// </summary>
    private static string Expect(Process child, string prefix)
    {
        while (true)
        {
            var line = child.StandardOutput.ReadLine() ?? throw new TimeoutException("load clients ended without figures");
            if (line.StartsWith("FAIL", StringComparison.Ordinal))
                throw new TimeoutException(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
        }
    }
}
