using System.Diagnostics;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using Boxbots.Relay;
using Boxbots.TestSupport;

namespace Boxbots.Bench.Engine;

/// <summary>
/// A full room on loopback: ten players, each its own game runtime on its own thread with its own relay client,
/// in a Deathmatch room of an embedded relay with computer robots on (the match controller adds them while the
/// room holds few robots), every robot the battle bench's 40 parts. Each player's pilot is driven through the
/// input: it drives left and right, fires its guns all the time and a missile every 2 s; parts cannot die, so the
/// room stays whole. Measured over a window of steady battle: bytes a second sent and received per client, what
/// the received bytes are made of, and how far each client's drawn position of every robot it does not run is
/// from that robot's true position on its owner at the same instant. Run once without and once with an added
/// delay on the way from the relay to each client.
/// </summary>
public static class RoomBench
{
    public const int Players = 10;
    public const float WarmSeconds = 10f;
    public const float MeasureSeconds = 20f;

    /// <summary>Down rate goal per client, bytes a second.</summary>
    public const double DownGoal = 16 * 1024;

    public static void Run()
    {
        foreach (var delay in DelaysFromEnvironment())
            RunOnce(delay);
    }

    private static int[] DelaysFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("BENCH_ROOM_DELAYS");
        if (string.IsNullOrWhiteSpace(text)) return [0, 100];
        return text.Split(',').Select(int.Parse).ToArray();
    }

    private static void RunOnce(int delayMs)
    {
        Console.WriteLine($"room: {Players} players in one Deathmatch room with computer robots, each robot 40 parts, send rate {new RelaySettings().SendRate}/s, {delayMs} ms added from the relay to each client");
        string dataDir = Path.Combine(Path.GetTempPath(), "boxbots-room-" + Guid.NewGuid().ToString("N"));
        string content = BattleBench.PrepareContent(dataDir);
        using var relay = EmbeddedRelay.Start();
        var proxies = new List<UdpProxy>();
        var players = new List<RoomPlayer>();
        try
        {
            var clock = Stopwatch.StartNew();
            var tracks = new OwnerTracks();
            for (int i = 0; i < Players; i++)
            {
                int port = relay.Port;
                if (delayMs > 0)
                {
                    var proxy = new UdpProxy(relay.Port, delayMs);
                    proxies.Add(proxy);
                    port = proxy.Port;
                }
                players.Add(new RoomPlayer(i, content, Path.Combine(dataDir, "player" + i), relay.Host, port, clock, tracks));
            }
            foreach (var p in players) p.Connect();
            Until(players, () => players.All(p => p.Service.State == NetClientState.Connected), "every player connected");
            players[0].CreateRoom();
            Until(players, () => players[0].Service.InRoom, "the room created");
            foreach (var p in players.Skip(1)) p.Service.JoinRoom(RoomPlayer.RoomName);
            Until(players, () => players.All(p => p.Service.InRoom), "every player in the room");
            players[0].LoadBattle();
            Until(players, () => players.All(p => p.InBattle), "every player in the battle scene");

            double start = clock.Elapsed.TotalSeconds + WarmSeconds, end = start + MeasureSeconds;
            foreach (var p in players) p.Start(start, end);
            foreach (var p in players) p.Join();
            Report(players, tracks);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            foreach (var proxy in proxies) proxy.Dispose();
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Until(List<RoomPlayer> players, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("timed out waiting for " + what);
            foreach (var p in players) p.Runtime.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static void Report(List<RoomPlayer> players, OwnerTracks tracks)
    {
        Console.WriteLine($"  robots in the room: {players[0].RobotsSeen} ({players[0].BotsSeen} computer robots), parts per client: {players[0].PartsSeen}; frames a second per client: mean {players.Average(p => p.FramesPerSecond):F0}, min {players.Min(p => p.FramesPerSecond):F0}");
        var down = players.Select(p => p.Window.BytesReceived / p.Window.Seconds).ToArray();
        var up = players.Select(p => p.Window.BytesSent / p.Window.Seconds).ToArray();
        Console.WriteLine($"  down per client (LiteNetLib packets with their headers, no UDP/IP): mean {down.Average() / 1024:F1} KB/s, max {down.Max() / 1024:F1} KB/s (goal <= {DownGoal / 1024:F0}); packets {players.Average(p => p.Window.PacketsReceived / p.Window.Seconds):F0}/s");
        Console.WriteLine($"  up per client: mean {up.Average() / 1024:F1} KB/s, max {up.Max() / 1024:F1} KB/s; packets {players.Average(p => p.Window.PacketsSent / p.Window.Seconds):F0}/s");
        Console.WriteLine("  down per client by message (relay messages without LiteNetLib's header), mean KB/s:");
        var codes = players.SelectMany(p => p.Window.ByCode.Keys).Distinct().OrderBy(c => c);
        foreach (var code in codes)
            Console.WriteLine($"    {code,-18} {players.Average(p => p.Window.ByCode.GetValueOrDefault(code) / p.Window.Seconds) / 1024,7:F2}");
        Console.WriteLine("  stream entries down per client by template (header and state), mean KB/s, entries/s, bytes an entry:");
        var templates = players.SelectMany(p => p.Window.ByTemplate.Keys).Distinct().OrderBy(t => t);
        foreach (var template in templates)
        {
            double bytes = players.Average(p => p.Window.ByTemplate.GetValueOrDefault(template) / p.Window.Seconds);
            double entries = players.Average(p => p.Window.EntriesByTemplate.GetValueOrDefault(template) / p.Window.Seconds);
            Console.WriteLine($"    {template,-18} {bytes / 1024,7:F2} {entries,8:F0} {(entries > 0 ? bytes / entries : 0),7:F1}");
        }

        var errors = new List<double>();
        foreach (var p in players)
            foreach (var s in p.Drawn)
                if (tracks.TrueAt(s.Id, s.Time) is { } truth)
                    errors.Add(System.Numerics.Vector2.Distance(truth, s.Position));
        errors.Sort();
        if (errors.Count == 0)
        {
            Console.WriteLine("  drawn position error: no samples");
            return;
        }
        Console.WriteLine($"  drawn position of remote robots against the owner's true position at the same instant ({errors.Count} samples): mean {errors.Average():F3}, p95 {errors[(int)(errors.Count * 0.95)]:F3}, max {errors[^1]:F3} world units");
        Console.WriteLine($"  round trip to the relay: mean {players.Average(p => p.RoundTripMs):F0} ms");
        Console.WriteLine($"  robot speed on the owners: mean {tracks.MeanSpeed():F2} units/s");
    }

    /// <summary>Traffic counters over the measuring window of one client.</summary>
    public sealed class TrafficWindow
    {
        public double Seconds;
        public long BytesSent, BytesReceived, PacketsSent, PacketsReceived;
        public Dictionary<MessageCode, long> ByCode = new();
        public Dictionary<string, long> ByTemplate = new();
        public Dictionary<string, long> EntriesByTemplate = new();

        public static TrafficWindow Take(RelayTraffic t, double at)
        {
            var w = new TrafficWindow { Seconds = at, BytesSent = t.BytesSent, BytesReceived = t.BytesReceived, PacketsSent = t.PacketsSent, PacketsReceived = t.PacketsReceived };
            foreach (var code in Enum.GetValues<MessageCode>())
                if (t.MessageBytes(code) > 0) w.ByCode[code] = t.MessageBytes(code);
            foreach (var (template, bytes) in t.StreamBytesByTemplate) w.ByTemplate[KindOf(template)] = w.ByTemplate.GetValueOrDefault(KindOf(template)) + bytes;
            foreach (var (template, entries) in t.StreamEntriesByTemplate) w.EntriesByTemplate[KindOf(template)] = w.EntriesByTemplate.GetValueOrDefault(KindOf(template)) + entries;
            return w;
        }

        /// <summary>The same template kind for every part id ("box/gun1" and "box/box2" are both parts).</summary>
        private static string KindOf(string template) => template.StartsWith("box/", StringComparison.Ordinal) ? "box/ (parts)" : template;

        public TrafficWindow Since(TrafficWindow before)
        {
            var w = new TrafficWindow
            {
                Seconds = Seconds - before.Seconds,
                BytesSent = BytesSent - before.BytesSent,
                BytesReceived = BytesReceived - before.BytesReceived,
                PacketsSent = PacketsSent - before.PacketsSent,
                PacketsReceived = PacketsReceived - before.PacketsReceived,
            };
            foreach (var (code, bytes) in ByCode) w.ByCode[code] = bytes - before.ByCode.GetValueOrDefault(code);
            foreach (var (template, bytes) in ByTemplate) w.ByTemplate[template] = bytes - before.ByTemplate.GetValueOrDefault(template);
            foreach (var (template, entries) in EntriesByTemplate) w.EntriesByTemplate[template] = entries - before.EntriesByTemplate.GetValueOrDefault(template);
            return w;
        }
    }
}
