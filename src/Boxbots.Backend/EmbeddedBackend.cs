using Microsoft.Extensions.Configuration;

namespace Boxbots.Backend;

/// <summary>
/// The service running inside another program (the desktop game, tests, benchmarks): on 127.0.0.1 with a free port
/// and its SQLite file in a given folder. Only configuration given here applies, never the host's environment.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string DatabaseFileName = "boxbots-backend.db";

    private readonly WebApplication app;

    private EmbeddedBackend(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The address to give the client, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The service's parts, for tests and tools of the host.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>Starts the service with its database in <paramref name="dataDirectory"/> (created when missing).</summary>
    public static async Task<EmbeddedBackend> StartAsync(
        string dataDirectory, EmbeddedBackendOptions? options = null, CancellationToken ct = default)
    {
        options ??= new EmbeddedBackendOptions();
        var root = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(root);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Configuration.Sources.Clear();
        // Web payments go to the built-in test provider, so the whole purchase can be tried on one machine.
        var settings = new Dictionary<string, string?> { ["Database:SqlitePath"] = DatabaseFileName, ["Payments:Provider"] = "sandbox" };
        foreach (var (key, value) in options.Settings)
        {
            settings[key] = value;
        }
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.AddBackendServices(builder.Configuration, root);
        options.ConfigureServices?.Invoke(builder.Services);
        var app = BackendApp.Build(builder);
        try
        {
            await BackendApp.MigrateAsync(app, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new EmbeddedBackend(app, new Uri(app.Urls.First().TrimEnd('/') + "/"));
    }

    /// <summary>Stops serving, waits for calls under way, and releases the database file.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
