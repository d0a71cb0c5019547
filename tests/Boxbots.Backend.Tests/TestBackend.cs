using System.Net.Http.Json;
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Boxbots.Backend.Tests;

/// <summary>
/// A real service on loopback for one test: a SQLite file in a fresh temp folder, or a fresh PostgreSQL database
/// that is dropped afterwards. Password hashing runs at a low cost so tests stay quick.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string ServerKey = "test-server-key-0123456789";

    private readonly string folder;
    private readonly string? postgresDatabase;
    private readonly List<BackendClient> clients = [];

    private TestBackend(EmbeddedBackend backend, string folder, string? postgresDatabase, TestClock clock, LogSink logs, TestMailbox? mailbox)
    {
        Mailbox = mailbox;
        Backend = backend;
        this.folder = folder;
        this.postgresDatabase = postgresDatabase;
        Clock = clock;
        Logs = logs;
        Admin = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        Admin.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, ServerKey);
    }

    public EmbeddedBackend Backend { get; }

    public TestClock Clock { get; }

    public LogSink Logs { get; }

    /// <summary>The mail the service sent; null when it was started without mail delivery.</summary>
    public TestMailbox? Mailbox { get; }

    /// <summary>An HTTP client that sends the operator's server key.</summary>
    public HttpClient Admin { get; }

    public string DataFolder => folder;

    public Database Database => Backend.Services.GetRequiredService<Database>();

    /// <summary>
    /// Starts the service; mail goes to <see cref="Mailbox"/> unless <paramref name="mail"/> is false (no delivery at
    /// all) or the test configures an SMTP server of its own.
    /// </summary>
    public static async Task<TestBackend> StartAsync(
        string store = Stores.Sqlite, Action<EmbeddedBackendOptions>? configure = null, bool mail = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "boxbots-backend-tests", Guid.NewGuid().ToString("N"));
        var clock = new TestClock();
        var logs = new LogSink();
        var mailbox = mail ? new TestMailbox() : null;
        var options = new EmbeddedBackendOptions
        {
            ConfigureServices = s =>
            {
                s.AddSingleton<TimeProvider>(clock);
                if (mailbox is not null && !s.Any(d => d.ServiceType == typeof(Accounts.IMailSender)))
                {
                    s.AddSingleton<Accounts.IMailSender>(mailbox);
                }
            },
            ConfigureLogging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
        };
        // The tests pin a small title of their own, not the game's full catalogue.
        options.Settings["Backend:TitleConfigPath"] = Path.Combine(AppContext.BaseDirectory, "test-title.json");
        options.Settings["Passwords:MemoryKiB"] = "1024";
        options.Settings["Passwords:Iterations"] = "1";
        options.Settings["RateLimits:SignInPerAddress"] = "100000";
        options.Settings["RateLimits:SignInPerIdentifier"] = "100000";
        options.Settings["RateLimits:SignInPerAccount"] = "100000";
        options.Settings["RateLimits:RecoveryPerAddress"] = "100000";
        options.Settings["RateLimits:RecoveryPerIdentifier"] = "100000";
        options.Settings["RateLimits:RecoveryPerAccount"] = "100000";
        options.Settings["Admin:ServerKey"] = ServerKey;
        string? database = null;
        if (store == Stores.Postgres)
        {
            database = "boxbots_test_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(Stores.PostgresAdmin))
            {
                await admin.OpenAsync();
                await admin.ExecuteAsync($"CREATE DATABASE {database}");
            }
            options.Settings["Database:Provider"] = "postgres";
            options.Settings["Database:ConnectionString"] =
                new NpgsqlConnectionStringBuilder(Stores.PostgresAdmin) { Database = database }.ToString();
        }
        configure?.Invoke(options);
        var backend = await EmbeddedBackend.StartAsync(folder, options);
        return new TestBackend(backend, folder, database, clock, logs, mailbox);
    }

    public BackendClient NewClient(BackendClientOptions? options = null)
    {
        var client = new BackendClient(Backend.BaseUrl, options ?? new BackendClientOptions { TitleId = "BOXBOTS" });
        clients.Add(client);
        return client;
    }

    /// <summary>A client signed in as a new guest account.</summary>
    public async Task<BackendClient> GuestAsync()
    {
        var client = NewClient();
        var login = await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString());
        Assert.True(login.IsSuccess, login.ToString());
        return client;
    }

    public async Task<CurrencyResult> ChangeCurrencyAsync(string playerId, string code, long amount, string? requestId = null)
    {
        using var response = await Admin.PostAsJsonAsync(
            BackendRoutes.AdminCurrency.Replace("{playerId}", playerId),
            new CurrencyChangeRequest(code, amount, requestId ?? Guid.NewGuid().ToString("N"), "test"));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync() + Errors());
        return (await response.Content.ReadFromJsonAsync<CurrencyResult>())!;
    }

    public async Task<PurchaseResult> GrantAsync(string playerId, string catalogVersion, string itemId, int? uses = null)
    {
        using var response = await Admin.PostAsJsonAsync(
            BackendRoutes.AdminItems.Replace("{playerId}", playerId),
            new GrantItemRequest(catalogVersion, itemId, uses, Guid.NewGuid().ToString("N")));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync() + Errors());
        return (await response.Content.ReadFromJsonAsync<PurchaseResult>())!;
    }

    /// <summary>The error lines the service logged, for failure messages.</summary>
    public string Errors() => string.Join("\n", Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal)));

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
        Admin.Dispose();
        await Backend.DisposeAsync();
        if (postgresDatabase is not null)
        {
            await using var admin = new NpgsqlConnection(Stores.PostgresAdmin);
            await admin.OpenAsync();
            await admin.ExecuteAsync($"DROP DATABASE IF EXISTS {postgresDatabase} WITH (FORCE)");
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held open by the runtime must not fail the test; the temp folder is cleaned later.
        }
    }
}
