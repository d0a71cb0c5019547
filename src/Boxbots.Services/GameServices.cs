using Boxbots.Backend;
using Boxbots.Engine;
using Boxbots.Engine.Scripting;
using Boxbots.Game.Platform;
using Boxbots.Services.Backend;
using Boxbots.Services.Credentials;
using Boxbots.Services.Scripting;

namespace Boxbots.Services;

/// <summary>
/// The game's links to the outside for one runtime: the back-end (the embedded service on 127.0.0.1 with its
/// SQLite file in the data folder, or a service at a given address), the queue that brings its answers to the
/// main thread, and the credential storage. Start it after the runtime's data folder is set and before the
/// first frame; dispose it when the game ends.
/// </summary>
public sealed class GameServices : IAsyncDisposable, IDisposable
{
    /// <summary>The game's title configuration (catalogues, prices, starter parts and balances), beside the program.</summary>
    public const string TitleFileName = "game-title.json";

    /// <summary>Longest wait at shutdown for requests still under way (a display name being stored, say).</summary>
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(5);

    private readonly BackendAdapter adapter;
    private bool disposed;

    private GameServices(Runtime runtime, BackendAdapter adapter, EmbeddedBackend? embedded, MainThreadQueue queue)
    {
        Runtime = runtime;
        this.adapter = adapter;
        Embedded = embedded;
        Queue = queue;
    }

    public Runtime Runtime { get; }

    /// <summary>The embedded service, when this game started one.</summary>
    public EmbeddedBackend? Embedded { get; }

    /// <summary>The address of the back-end in use.</summary>
    public Uri BackendUrl => adapter.BaseUrl;

    public MainThreadQueue Queue { get; }

    /// <summary>As <see cref="StartAsync"/>, waiting for it (host start-up, before the game loop runs).</summary>
    public static GameServices Start(Runtime runtime, string? backendUrl = null, GameServicesOptions? options = null) =>
        Task.Run(() => StartAsync(runtime, backendUrl, options)).GetAwaiter().GetResult();

    /// <summary>
    /// Links the runtime's game to a back-end: the service at <paramref name="backendUrl"/>, or else an embedded one
    /// started now. An embedded service that cannot start is logged; the game then runs and every account request
    /// fails with the reason. Throws <see cref="ArgumentException"/> for an address that is not http(s).
    /// </summary>
    public static async Task<GameServices> StartAsync(Runtime runtime, string? backendUrl = null, GameServicesOptions? options = null)
    {
        options ??= new GameServicesOptions();
        Uri? url = null;
        if (backendUrl != null && (!Uri.TryCreate(backendUrl, UriKind.Absolute, out url) || url.Scheme is not ("http" or "https")))
            throw new ArgumentException($"'{backendUrl}' is not an http or https address", nameof(backendUrl));

        var queue = new MainThreadQueue();
        EmbeddedBackend? embedded = null;
        string? unavailable = null;
        if (url == null)
        {
            options.Embedded.Settings.TryAdd("Backend:TitleConfigPath", TitleFileName);
            try
            {
                embedded = await EmbeddedBackend.StartAsync(runtime.DataDirectory, options.Embedded).ConfigureAwait(false);
                url = embedded.BaseUrl;
            }
            catch (Exception e)
            {
                runtime.Log.Error($"The game server could not start in {runtime.DataDirectory}: {e.Message}");
                unavailable = "The game server could not start. Please restart the game.";
                url = new Uri("http://127.0.0.1/");
            }
        }

        var adapter = new BackendAdapter(url, options.Client, queue, unavailable);
        var platform = GamePlatform.For(runtime);
        platform.Backend = adapter;
        platform.Credentials = options.Credentials
            ?? CredentialStores.ForThisMachine(runtime.DataDirectory, runtime.Platform.DeviceId, runtime.Log);

        var pump = runtime.CreateObject("GameServices");
        pump.AddComponent<MainThreadPump>().Queue = queue;
        runtime.DontDestroyOnLoad(pump);
        return new GameServices(runtime, adapter, embedded, queue);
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
        adapter.Dispose();
        if (Embedded != null) await Embedded.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
