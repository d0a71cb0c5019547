using System.Security.Cryptography;
using Boxbots.Backend;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Scripting;
using Boxbots.Game.Platform;
using Boxbots.Relay;
using Boxbots.Services.Backend;
using Boxbots.Services.Credentials;
using Boxbots.Services.Multiplayer;
using Boxbots.Services.Scripting;
using Boxbots.Services.Web;

namespace Boxbots.Services;

/// <summary>
/// The game's links to the outside for one runtime: the back-end (the embedded service on 127.0.0.1 with its
/// SQLite file in the data folder, or a service at a given address), the queue that brings its answers to the
/// main thread, the credential storage, the multiplayer service over our relay (one embedded on 127.0.0.1
/// with a free port, or one at a given address), the game's web site, the portal (statistics to the log) and,
/// when the game behaves as a web build, a stand-in for the hosting page that logs each call. Start it after the
/// runtime's data folder is set and before the
/// first frame; dispose it when the game ends.
/// </summary>
public sealed class GameServices : IAsyncDisposable, IDisposable
{
    /// <summary>Longest wait at shutdown for requests still under way (a display name being stored, say).</summary>
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private const string ServerKeySetting = "Admin:ServerKey";

    private readonly Uri? outside;
    private readonly GameServicesOptions options;
    private BackendAdapter adapter = null!;
    private HttpGameSite site = null!;
    private Task<EmbeddedBackend>? embedded;
    // With both servers embedded: the key between them, made afresh for each run and held only in memory.
    private string? serverKey;
    private bool disposed;

    private GameServices(Runtime runtime, Uri? outside, GameServicesOptions options)
    {
        Runtime = runtime;
        this.outside = outside;
        this.options = options;
        Queue = new MainThreadQueue(runtime.OutsideWork);
    }

    public Runtime Runtime { get; }

    /// <summary>The embedded service once it runs; null before the first request, while it starts, when it could not start, or with an outside service.</summary>
    public EmbeddedBackend? Embedded => embedded is { IsCompletedSuccessfully: true } ? embedded.Result : null;

    /// <summary>The address of the back-end, once known.</summary>
    public Uri? BackendUrl => outside ?? Embedded?.BaseUrl;

    public MainThreadQueue Queue { get; }

    /// <summary>The game's multiplayer service.</summary>
    public RelayMultiplayer Multiplayer { get; private set; } = null!;

    /// <summary>The relay started inside the game; null when an outside one was named.</summary>
    public EmbeddedRelay? Relay { get; private set; }

    /// <summary>
    /// Links the runtime's game to a back-end: the service at <paramref name="backendUrl"/>, or else an embedded one,
    /// which starts in the background at the first request (requests wait for it), so a run that never signs in
    /// starts nothing. An embedded service that cannot start is logged, and every account request then fails with a
    /// message. The relay named by <see cref="GameServicesOptions.Relay"/>, or else one embedded on 127.0.0.1 with a
    /// free port, serves the multiplayer service. With both embedded, the relay is linked to the back-end once that
    /// runs, under a random server key of this run: it checks the tickets players present and records their kills,
    /// and still lets in players who are not signed in. Servers named from outside are set up by their own
    /// settings; nothing is made for them. Returns at once. Throws <see cref="ArgumentException"/> for a
    /// back-end address that is not http(s) or a relay address that is not HOST:PORT.
    /// </summary>
    public static GameServices Start(Runtime runtime, string? backendUrl = null, GameServicesOptions? options = null)
    {
        options ??= new GameServicesOptions();
        Uri? url = null;
        if (backendUrl != null && (!Uri.TryCreate(backendUrl, UriKind.Absolute, out url) || url.Scheme is not ("http" or "https")))
            throw new ArgumentException($"'{backendUrl}' is not an http or https address");

        (string Host, int Port)? relayAt = options.Relay == null ? null : ParseRelay(options.Relay);

        var services = new GameServices(runtime, url, options);
        services.adapter = new BackendAdapter(services.AddressAsync, options.Client, services.Queue);
        var platform = GamePlatform.For(runtime);
        platform.Backend = services.adapter;
        platform.Economy = services.adapter;
        platform.Credentials = options.Credentials ?? new DeferredCredentialStore(
            () => CredentialStores.ForThisMachine(runtime.DataDirectory, runtime.Platform.DeviceId, runtime.Log));

        if (relayAt == null)
        {
            // A key the caller gave the embedded back-end (a test's or a tool's) serves; otherwise one is made.
            if (url == null)
                services.serverKey = options.Embedded.Settings.GetValueOrDefault(ServerKeySetting) is { Length: > 0 } given
                    ? given : Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            // A game on one machine plays without signing in too; a ticket presented is checked once the back-end runs.
            services.Relay = EmbeddedRelay.Start(new RelaySettings { AllowAnonymousPlayers = true });
        }
        var (host, port) = relayAt ?? (services.Relay!.Host, services.Relay.Port);
        var adapter = services.adapter;
        services.Multiplayer = new RelayMultiplayer(host, port, line => runtime.Log.Warning($"relay: {line}"), () => adapter.SessionTicket);
        platform.Multiplayer = services.Multiplayer;

        services.site = new HttpGameSite(options.SiteAddress, services.Queue, options.SiteTimeout);
        platform.Site = services.site;
        platform.Portal = new LoggingPortal(runtime.Log);
        if (runtime.Platform.Kind == PlatformKind.Web) platform.Page = new LoggingHostPage(runtime.Log);

        var pump = runtime.CreateObject("GameServices");
        pump.AddComponent<MainThreadPump>().Queue = services.Queue;
        pump.AddComponent<MultiplayerPump>().Service = services.Multiplayer;
        runtime.DontDestroyOnLoad(pump);
        return services;
    }

    /// <summary>HOST:PORT (a name or an IPv4 address, a port from 1 to 65535).</summary>
    public static (string Host, int Port) ParseRelay(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new ArgumentException($"'{address}' is not HOST:PORT");
        return (address[..colon], port);
    }

    /// <summary>
    /// Starts the embedded service now rather than at the first request, and completes once it is up. A service that
    /// cannot start completes this too: its failure is then the answer of every request, as when started by one.
    /// </summary>
    public async Task StartBackendAsync()
    {
        try
        {
            await adapter.ConnectAsync().ConfigureAwait(false);
        }
        catch (BackendUnavailableException)
        {
            // Logged and answered to every request already.
        }
    }

    /// <summary>The outside address, or the embedded service's once it has started (called once, by the adapter's first request).</summary>
    private async Task<Uri> AddressAsync()
    {
        if (outside != null) return outside;
        string folder = Runtime.DataDirectory;
        var settings = EmbeddedSettings();
        var start = Task.Run(() => EmbeddedBackend.StartAsync(folder, settings));
        embedded = start;
        try
        {
            var service = await start.ConfigureAwait(false);
            KeepToOwner(Path.Combine(folder, EmbeddedBackend.DatabaseFileName));
            // Before any sign-in can answer, so no ticket is ever presented to a relay that cannot check it.
            if (serverKey != null) Relay?.Server.LinkBackend(service.BaseUrl, serverKey);
            return service.BaseUrl;
        }
        catch (Exception e)
        {
            // The log belongs to the main thread: the line goes there with the next answers.
            var log = Runtime.Log;
            Queue.Begin();
            Queue.Complete(() => log.Error($"The game server could not start in {folder}: {e.Message}"));
            // A restart cannot mend a folder the game may not write: say which one and why.
            var unwritable = WhyUnwritable(folder);
            throw new BackendUnavailableException(unwritable != null
                ? $"The game server could not start: the data folder {folder} cannot be written ({unwritable})."
                : "The game server could not start. Please restart the game.");
        }
    }

    /// <summary>The embedded service's settings: the caller's, with this run's server key when the relay is embedded too.</summary>
    private EmbeddedBackendOptions EmbeddedSettings()
    {
        if (serverKey == null) return options.Embedded;
        var settings = new EmbeddedBackendOptions
        {
            ConfigureServices = options.Embedded.ConfigureServices,
            ConfigureLogging = options.Embedded.ConfigureLogging,
        };
        foreach (var (key, value) in options.Embedded.Settings) settings.Settings[key] = value;
        settings.Settings[ServerKeySetting] = serverKey;
        return settings;
    }

    /// <summary>Why nothing can be written in <paramref name="folder"/>, or null when a file can be made there.</summary>
    private static string? WhyUnwritable(string folder)
    {
        string probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The database holds password hashes and session data: only the user may read it (SQLite gives its side files the same mode).</summary>
    private static void KeepToOwner(string database)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new[] { database, database + "-wal", database + "-shm" })
            if (File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Adds the account commands ("wait-backend", "expect-text-match", "print-account") to a script.</summary>
    public void AddScriptCommands(ScriptRunner runner) => AccountScriptCommands.AddTo(runner, Queue);

    /// <summary>Waits a little for requests under way, then stops the client and the embedded service.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        await Queue.WaitForRequestsAsync(ShutdownWait).ConfigureAwait(false);
        var platform = GamePlatform.For(Runtime);
        if (platform.Backend == adapter) platform.Backend = null;
        if (platform.Economy == adapter) platform.Economy = null;
        if (platform.Site == site) platform.Site = null;
        adapter.Dispose();
        site.Dispose();
        if (platform.Multiplayer == Multiplayer) platform.Multiplayer = null;
        Multiplayer.Dispose();
        Relay?.Dispose();
        var started = embedded;
        if (started == null) return;
        EmbeddedBackend service;
        try
        {
            service = await started.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; its failure was logged.
            return;
        }
        await service.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
