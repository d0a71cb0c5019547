using Boxbots.Backend.Contracts;
using Boxbots.Backend;
using Boxbots.Backend.Client;
using Boxbots.Bench.Backend;

// Sign-in and inventory-read throughput and latency of the embedded service (SQLite file, real HTTP on loopback);
// "economy [--postgres CONNECTION]": store purchases and lucky openings instead.
// Bounded: every phase stops at its operation count or its time limit, whichever comes first.
if (args.Length > 0 && args[0] == "economy")
{
    await EconomyBench.RunAsync(args[1..]);
    return;
}
var folder = Path.Combine(Path.GetTempPath(), "boxbots-bench-backend", Guid.NewGuid().ToString("N"));
var options = new EmbeddedBackendOptions();
foreach (var key in new[] { "SignInPerAddress", "SignInPerIdentifier", "SignInPerAccount" })
{
    options.Settings["RateLimits:" + key] = "100000000";
}
options.Settings["Admin:ServerKey"] = "bench-key";
try
{
    await using var backend = await EmbeddedBackend.StartAsync(folder, options);
    Console.WriteLine($"embedded back-end at {backend.BaseUrl} (SQLite in {folder}), {Environment.ProcessorCount} cores");
    // Callers: four per core for sign-in and the crowded read phase.
    var concurrency = Math.Max(16, Environment.ProcessorCount * 4);

    var players = new BackendClient[concurrency];
    for (var i = 0; i < concurrency; i++)
    {
        players[i] = new BackendClient(backend.BaseUrl);
    }

    var created = await Phase.RunAsync("sign-in, new guest account", players, 4000, TimeSpan.FromSeconds(20),
        async (client, n) => (await client.LoginWithCustomIdAsync($"bench-new-{n}")).IsSuccess);
    created.Print();

    var repeat = await Phase.RunAsync("sign-in, existing guest account", players, 8000, TimeSpan.FromSeconds(20),
        async (client, n) => (await client.LoginWithCustomIdAsync($"bench-new-{n % 1000}")).IsSuccess);
    repeat.Print();

    // E-mail sign-in runs the full Argon2id cost of the default settings (19 MiB, 2 passes).
    var email = new BackendClient(backend.BaseUrl);
    await email.RegisterWithEmailAsync("bench@example.com", "bench password 1");
    var emailSignIn = await Phase.RunAsync("sign-in, e-mail + password (Argon2id)", players, 400, TimeSpan.FromSeconds(20),
        async (client, _) => (await client.LoginWithEmailAsync("bench@example.com", "bench password 1")).IsSuccess);
    emailSignIn.Print();

    // Each worker reads its own player's inventory of a few stacked parts, a lucky bundle and its draws.
    using var admin = new HttpClient { BaseAddress = backend.BaseUrl };
    admin.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, "bench-key");
    for (var i = 0; i < concurrency; i++)
    {
        await players[i].LoginWithCustomIdAsync($"bench-reader-{i}");
        await players[i].PurchaseItemAsync("box", "INShop_", "box1", "TH", 10);
        await players[i].PurchaseItemAsync("box", null, "LuckyGem1", "GE", 1);
        await players[i].PurchaseItemAsync("box", "INShop_", "boxcraft_gem", "GE", 5);
    }
    var warm = await Phase.RunAsync("inventory read (warm-up)", players, 5000, TimeSpan.FromSeconds(5),
        async (client, _) => (await client.GetInventoryAsync()).IsSuccess);
    var reads = await Phase.RunAsync($"inventory read, {Math.Min(16, concurrency)} callers", players[..Math.Min(16, concurrency)], 100_000,
        TimeSpan.FromSeconds(15), async (client, _) => (await client.GetInventoryAsync()).IsSuccess);
    reads.Print();
    var crowded = await Phase.RunAsync($"inventory read, {concurrency} callers", players, 100_000, TimeSpan.FromSeconds(15),
        async (client, _) => (await client.GetInventoryAsync()).IsSuccess);
    crowded.Print();
    Console.WriteLine();
    foreach (var phase in new[] { reads, crowded })
    {
        Console.WriteLine($"{phase.Name}: goal >= 5000 reads/s {(phase.PerSecond >= 5000 ? "met" : "NOT met")} ({phase.PerSecond:F0}/s), " +
            $"goal p99 < 20 ms {(phase.P99Ms < 20 ? "met" : "NOT met")} ({phase.P99Ms:F2} ms)");
    }
    _ = warm;
    foreach (var player in players)
    {
        player.Dispose();
    }
    email.Dispose();
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, true);
}
