using System.Globalization;
using Boxbots.Bench.Net;

// Load run on loopback: rooms of ten clients, each streaming one robot at the send rate, through a bare LiteNetLib
// fan-out echo and through the relay. Servers run in this process, clients in a child process driven in
// LiteNetLib's manual mode from a few threads. Bounded: a few counts, each measured for a few seconds.
var fixedThreads = ArgString("--threads") is null ? 0 : ArgInt("--threads", 2);
var seconds = ArgInt("--seconds", 5);
var sendRate = ArgInt("--rate", 20);
var clients = ArgInt("--clients", 5000);
var repeat = Math.Max(1, ArgInt("--repeat", 1));

if (args.Contains("--fuzz"))
{
    // Mutation fuzzing of every wire decoder; exit code 1 on any finding.
    var inputs = ArgInt("--inputs", 1_000_000);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var results = WireFuzzer.Run(inputs, ArgInt("--seed", 1), Console.WriteLine);
    var findings = results.SelectMany(r => r.Findings).ToList();
    findings.ForEach(Console.WriteLine);
    Console.WriteLine($"fuzz: {results.Count} decoders, {results.Sum(r => r.Inputs):N0} inputs in {clock.Elapsed.TotalSeconds:F0} s, {findings.Count} findings");
    return findings.Count == 0 ? 0 : 1;
}

if (ArgString("--drive") is { } kind)
    return LoadClients.Run(kind, ArgInt("--port", 0), clients, Math.Max(1, fixedThreads), sendRate, seconds,
        ArgString("--rooms") ?? "bench", args.Contains("--wait-go"));

if (ArgString("--nodes") is not null)
{
    // One relay node against several, each node with the same clients of its own (--clients per node).
    var nodes = ArgInt("--nodes", 3);
    var perNodeThreads = fixedThreads > 0 ? fixedThreads : Math.Clamp(clients / 400, 2, 4);
    Console.WriteLine($"nodes run: {clients} clients per node in rooms of {LoadClients.RoomSize}, {sendRate} Hz, {seconds} s, " +
        $"{perNodeThreads} client threads per node, {Environment.ProcessorCount} logical cores" +
        (ArgString("--redis") is { } r ? $", directory in Redis at {r}" : ", directory in the process"));
    var one = LoadRun.Nodes(1, clients, perNodeThreads, sendRate, seconds, ArgString("--redis"));
    Console.WriteLine(one);
    var several = LoadRun.Nodes(nodes, clients, perNodeThreads, sendRate, seconds, ArgString("--redis"));
    Console.WriteLine(several);
    Console.WriteLine($"{nodes} nodes deliver {several.DeliveredPerSecond / one.DeliveredPerSecond:F2}x one node's forwards per second (goal >= 2); " +
        $"p99 {one.P99Ms:F2} ms on one node, {several.P99Ms:F2} ms (worst node) on {nodes} (goal < 5 at 500 clients per node)");
    return 0;
}

using var sampler = args.Contains("--sample-allocations") ? new AllocationSampler() : null;
Console.WriteLine($"load run: up to {clients} clients in rooms of {LoadClients.RoomSize}, {sendRate} Hz, " +
    $"{seconds} s per run, {Environment.ProcessorCount} logical cores");
var counts = new[] { clients, clients * 4 / 5, clients * 3 / 5, clients * 2 / 5, clients / 5, clients / 10 }
    .Select(c => Math.Max(LoadClients.RoomSize, c / LoadClients.RoomSize * LoadClients.RoomSize)).Distinct();
foreach (var count in counts)
{
    // Client threads spin, so give them only what the count needs and leave cores to the server.
    var threads = fixedThreads > 0 ? fixedThreads : Math.Clamp(count / 400, 2, Math.Max(2, Environment.ProcessorCount - 4));
    Console.WriteLine($"clients {count}: {threads} client threads");
    // Runs alternate echo and relay; with several, the run of median p99 is the figure (the machine is shared).
    var echoRuns = new List<PhaseResult>();
    var relayRuns = new List<PhaseResult>();
    try
    {
        for (var run = 0; run < repeat; run++)
        {
            echoRuns.Add(LoadRun.Echo(count, threads, sendRate, seconds));
            Console.WriteLine(echoRuns[^1]);
            if (sampler is not null)
                Console.WriteLine("allocation samples in the echo server's process:\n" + sampler.TakeTop(8));
            relayRuns.Add(LoadRun.Relay(count, threads, sendRate, seconds));
            Console.WriteLine(relayRuns[^1]);
            if (sampler is not null)
                Console.WriteLine("allocation samples in the relay's process:\n" + sampler.TakeTop(8));
        }
    }
    catch (TimeoutException e)
    {
        Console.WriteLine($"clients {count}: {e.Message}");
        continue;
    }
    var echo = Median(echoRuns);
    var relay = Median(relayRuns);
    var ratio = relay.DeliveredPerSecond / echo.DeliveredPerSecond;
    var delivered = relay.DeliveredFraction >= 0.95;
    var fast = relay.P99Ms < 5;
    var holds = delivered && fast;
    Console.WriteLine($"clients {count} ({count / LoadClients.RoomSize} rooms, median of {repeat}): relay/echo throughput {ratio:F3} (goal >= 0.8), " +
        $"relay p99 {relay.P99Ms:F2} ms against echo {echo.P99Ms:F2} ms (goal < 5), " +
        $"relay's own forwarding code {relay.OwnBytesPerForward:F3} B and LiteNetLib's send {relay.PathBytesPerForward - relay.OwnBytesPerForward:F3} B allocated per forwarded message (goal 0): " +
        (holds ? "holds" : $"does not hold ({(delivered ? "" : "under 95 % delivered")}{(delivered || fast ? "" : ", ")}{(fast ? "" : "p99 not under 5 ms")})"));
    if (holds)
        break;
}
return 0;

static PhaseResult Median(List<PhaseResult> runs) => runs.OrderBy(r => r.P99Ms).ElementAt(runs.Count / 2);

int ArgInt(string name, int fallback) =>
    ArgString(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

string? ArgString(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
