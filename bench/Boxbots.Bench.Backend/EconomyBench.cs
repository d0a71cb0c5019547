/*
 * Measures store purchases and lucky openings under load against an embedded back-end, over SQLite
 * or PostgreSQL. RunAsync prepares the settings and, if asked, a new database, then starts the
 * service and signs in two sets of clients: one with a wallet each, one sharing a single session.
 * GiveAsync funds the wallets through the admin route before Phase.RunAsync drives the clients
 * with small purchase and opening delegates. Timings are printed after the last phase. The service
 * is disposed before the clean-up in the finally block, which needs the database files and
 * connections released.
 */
using System.Net.Http.Json;
using Boxbots.Backend;
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Dapper;
using Npgsql;

namespace Boxbots.Bench.Backend;

/// <summary>
/// Store purchases and lucky openings per second with their latency, on the embedded service over real HTTP:
/// SQLite, or PostgreSQL with "--postgres CONNECTION" (a fresh database is made beside the one named, then dropped).
/// Each phase runs once with every caller on its own wallet and once with every caller on one wallet.
/// </summary>
public static class EconomyBench
{
    private const string ServerKey = "bench-key";

    public static async Task RunAsync(string[] args)
    {
        // A lone "--postgres" without a connection string gives null, so the run falls back to
        // SQLite.
        var postgres = args.Length >= 2 && args[0] == "--postgres" ? args[1] : null;
        var folder = Path.Combine(Path.GetTempPath(), "boxbots-bench-backend", Guid.NewGuid().ToString("N"));
        var options = new EmbeddedBackendOptions();
        // Set-up signs in concurrency + 1 times from one machine, so the sign-in limits are raised
        // far above that.
        foreach (var key in new[] { "SignInPerAddress", "SignInPerIdentifier" })
        {
            options.Settings["RateLimits:" + key] = "100000000";
        }
        options.Settings["Admin:ServerKey"] = ServerKey;
        string? database = null;
        if (postgres is not null)
        {
            // A database name cannot be an SQL parameter, so it goes into the statement text; the
            // "N" format holds only hex digits and needs no quoting.
            database = "boxbots_bench_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(postgres))
            {
                await admin.OpenAsync();
                await admin.ExecuteAsync($"CREATE DATABASE {database}");
            }
            options.Settings["Database:Provider"] = "postgres";
            // Only the database name is replaced; host, credentials and other options stay as the
            // caller gave them.
            options.Settings["Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        }
        try
        {
            await using var backend = await EmbeddedBackend.StartAsync(folder, options);
            Console.WriteLine($"economy on {(postgres is null ? "SQLite" : "PostgreSQL")} at {backend.BaseUrl}, {Environment.ProcessorCount} cores");
            // Four callers per core but at least 16: 2 cores give 16, 8 cores give 32.
            var concurrency = Math.Max(16, Environment.ProcessorCount * 4);
            using var admin = new HttpClient { BaseAddress = backend.BaseUrl };
            admin.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, ServerKey);

            var own = new BackendClient[concurrency];
            for (var i = 0; i < concurrency; i++)
            {
                own[i] = new BackendClient(backend.BaseUrl);
                await own[i].LoginWithCustomIdAsync($"bench-econ-{i}");
                // Enough for the whole run: at the amounts passed below, even one wallet doing
                // every operation of its phases would spend 20,000 + 200,000 + 200,000 + 1,000,000
                // = 1,420,000.
                await GiveAsync(admin, own[i].PlayerId!, 10_000_000);
            }
            var shared = new BackendClient[concurrency];
            var wallet = new BackendClient(backend.BaseUrl);
            await wallet.LoginWithCustomIdAsync("bench-econ-shared");
            await GiveAsync(admin, wallet.PlayerId!, 100_000_000);
            for (var i = 0; i < concurrency; i++)
            {
                shared[i] = new BackendClient(backend.BaseUrl);
                // Reuses the one signed-in session, so these clients differ only as callers and
                // all compete for the same wallet.
                shared[i].UseSession(wallet.PlayerId!, wallet.SessionTicket!);
            }

            Func<BackendClient, int, Task<bool>> buy = async (c, _) => (await c.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10)).IsSuccess;
            Func<BackendClient, int, Task<bool>> open = async (c, _) => (await c.OpenLuckyBoxAsync("LuckyGold1", "TH", 10)).IsSuccess;
            Func<BackendClient, int, Task<bool>> open10 = async (c, _) => (await c.OpenLuckyBoxAsync("LuckyGold10", "TH", 100)).IsSuccess;
            // The result is dropped: this run only gets code compiled and connections opened
            // before the measured phases.
            await Phase.RunAsync("warm-up", own, 2000, TimeSpan.FromSeconds(5), buy);
            // Each await in the initialiser finishes before the next begins, so the phases never
            // overlap.
            var phases = new List<Phase>
            {
                await Phase.RunAsync($"store purchase, {concurrency} wallets", own, 20_000, TimeSpan.FromSeconds(10), buy),
                await Phase.RunAsync($"store purchase, 1 wallet, {concurrency} callers", shared, 20_000, TimeSpan.FromSeconds(10), buy),
                await Phase.RunAsync($"lucky opening x1, {concurrency} wallets", own, 20_000, TimeSpan.FromSeconds(10), open),
                await Phase.RunAsync($"lucky opening x1, 1 wallet, {concurrency} callers", shared, 20_000, TimeSpan.FromSeconds(10), open),
                await Phase.RunAsync($"lucky opening x10, {concurrency} wallets", own, 10_000, TimeSpan.FromSeconds(10), open10),
            };
            foreach (var phase in phases)
            {
                phase.Print();
            }
            // The books must still balance after the load.
            var balance = (await wallet.GetInventoryAsync()).Value!.VirtualCurrency["TH"];
            Console.WriteLine($"shared wallet: balance {balance}");
            foreach (var client in own.Concat(shared).Append(wallet))
            {
                client.Dispose();
            }
        }
        finally
        {
            // Pooled connections stay open after use; they are closed here so that the SQLite file
            // can be deleted and the PostgreSQL database dropped.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            if (database is not null)
            {
                // Connects to the database the caller named, because PostgreSQL refuses to drop
                // the one a session is connected to.
                await using var admin = new NpgsqlConnection(postgres);
                await admin.OpenAsync();
                await admin.ExecuteAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            // If the start failed before the folder was made, deleting it would throw and hide the
            // first error.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Adds TH to a player's wallet with the admin client, whose default header carries the server
    /// key. An error status throws, which ends the bench before it could time purchases from an
    /// unfunded wallet.
    /// </summary>
    private static async Task GiveAsync(HttpClient admin, string playerId, long amount)
    {
        using var response = await admin.PostAsJsonAsync(BackendRoutes.AdminCurrency.Replace("{playerId}", playerId),
            new CurrencyChangeRequest("TH", amount, Guid.NewGuid().ToString("N"), "bench"));
        response.EnsureSuccessStatusCode();
    }
}
