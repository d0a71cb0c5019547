/*
 * Runs all load clients of one process and reports to the parent over standard output, one keyword
 * per line. Run creates each client on the driver's first callback for its index and pumps it on
 * later ones, while the calling thread waits until the ready array shows every client in a full
 * room. It then prints READY, optionally waits for a line of input, prints START, sleeps through
 * the measured window and prints END with the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boxbots.Net.Client;

namespace Boxbots.Bench.Net;

/// <summary>
/// The client side of a load run, in its own process so the server's allocation figures are its own:
/// connects every client, reports READY, measures, prints one END line and stops.
/// </summary>
internal static class LoadClients
{
    public const int RoomSize = 10;
    public const string AppId = "boxbots-bench";

    /// <param name="rooms">Prefix of the room names (each node of a multi-node run gets its own rooms).</param>
    /// <param name="waitForGo">After READY, wait for a line on standard input before measuring, so that several
    /// client processes measure the same seconds.</param>
    public static int Run(string kind, int port, int clients, int threads, int sendRate, int seconds, string rooms = "bench", bool waitForGo = false)
    {
        var histogramsFor = new LatencyHistogram[clients];
        var echo = new EchoClient?[clients];
        var relay = new RelayClient?[clients];
        // One slot per client, which counts as ready at exactly RoomSize. Echo clients write
        // RoomSize or 0; relay clients write the number of objects they see, which reaches 10 once
        // each member's robot has arrived.
        var ready = new int[clients];
        using var driver = new ClientDriver(clients, threads, (i, histogram) =>
        {
            if (kind == "echo")
            {
                if (echo[i] is null)
                {
                    echo[i] = new EchoClient(sendRate);
                    echo[i]!.Connect(port);
                }
                echo[i]!.Pump(histogram);
                ready[i] = echo[i]!.Connected ? RoomSize : 0;
            }
            else if (relay[i] is null)
            {
                relay[i] = Setup(i, port, histogram, ready, rooms);
            }
            else
            {
                relay[i]!.Service();
            }
        });
        var clock = Stopwatch.StartNew();
        while (!ready.All(count => count == RoomSize))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.WriteLine($"FAIL {ready.Count(c => c == RoomSize)} of {clients} clients ready after 60 s");
                return 1;
            }
            Thread.Sleep(20);
        }
        Console.WriteLine("READY");
        if (waitForGo)
            Console.ReadLine();
        // A second of settled traffic passes before the histograms are cleared, so connection and
        // join costs stay out of the percentiles.
        Thread.Sleep(1000);
        driver.ClearHistograms();
        Console.WriteLine("START");
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var gen0Before = GC.CollectionCount(0);
        var loopsBefore = driver.Loops;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var merged = driver.Merged();
        var elapsed = window.Elapsed.TotalSeconds;
        Console.Error.WriteLine($"{kind}: {(driver.Loops - loopsBefore) / elapsed / threads:F0} pump rounds per second per thread");
        // The parent reads these fields by position, so their order and the invariant number
        // format must match its parsing. The second is the expected deliveries: 5,000 clients x 9
        // others x 20 per second x 5 s = 4,500,000.
        Console.WriteLine("END " + string.Join(' ', new object[]
        {
            merged.Count, (long)(clients * (RoomSize - 1) * sendRate * elapsed), elapsed,
            merged.Percentile(0.50), merged.Percentile(0.99), merged.Percentile(0.999),
            GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, GC.CollectionCount(0) - gen0Before,
        }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));
        return 0;
    }

    private static RelayClient Setup(int index, int port, LatencyHistogram histogram, int[] ready, string rooms)
    {
        var client = new RelayClient();
        // Integer division fills rooms by index: clients 0 to 9 share room 0, clients 10 to 19
        // room 1.
        client.Connected += () => client.JoinOrCreateRoom($"{rooms}{index / RoomSize}", new RoomOptions { MaxPlayers = RoomSize });
        client.RoomJoined += (room, _) =>
        {
            var robot = client.CreateObject("Player", new Vector3(index, 0, 0), Quaternion.Identity, 0, ["", "", ""])!;
            robot.StreamHandler = new BenchStream(histogram);
            // Objects already in the room get a handler here, because ObjectCreated sets one only
            // when it is raised; ??= keeps a handler that is already set.
            foreach (var obj in room.Objects.Values)
                obj.StreamHandler ??= new BenchStream(histogram);
            ready[index] = room.Objects.Count;
        };
        client.ObjectCreated += obj =>
        {
            obj.StreamHandler = new BenchStream(histogram);
            ready[index] = client.Room!.Objects.Count;
        };
        client.Connect(new ClientSettings
        {
            AppId = AppId,
            AppVersion = "bench",
            Host = "127.0.0.1",
            Port = port,
            Nickname = $"bench{index}",
            ManualMode = true,
            DisconnectTimeoutMs = 30_000,
        });
        return client;
    }
}
