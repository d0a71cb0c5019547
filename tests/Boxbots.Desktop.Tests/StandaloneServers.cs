using System.Security.Cryptography;

namespace Boxbots.Desktop.Tests;

/// <summary>
/// The account back-end and the relay, each a process of its own on a free loopback port, linked under a server key
/// made afresh for the fixture and handed over through their environment only.
/// </summary>
internal sealed class StandaloneServers : IDisposable
{
    /// <summary>How long the relay waits on a silent client before it drops it (and its room picks a new master), milliseconds.</summary>
    public const int RelayTimeoutMs = 3000;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly TempFolder data = new();

    public StandaloneServers()
    {
        Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        try
        {
            Backend = new ServerProcess("Boxbots.Backend", new Dictionary<string, string>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["Database__Provider"] = "sqlite",
                ["Database__SqlitePath"] = Path.Combine(data.Path, "backend.db"),
                ["Admin__ServerKey"] = Key,
            });
            BackendUrl = Backend.WaitFor(@"Now listening on: (http://127\.0\.0\.1:\d+)", StartTimeout).Groups[1].Value;
            Relay = new ServerProcess("Boxbots.Relay", new Dictionary<string, string>
            {
                ["RELAY_BINDADDRESS"] = "127.0.0.1",
                ["RELAY_PORT"] = "0",
                ["RELAY_BACKENDURL"] = BackendUrl,
                ["RELAY_BACKENDSERVERKEY"] = Key,
                ["RELAY_DISCONNECTTIMEOUTMS"] = RelayTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            RelayAddress = Relay.WaitFor(@"relay listening on (127\.0\.0\.1:\d+) .* back-end http", StartTimeout).Groups[1].Value;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The shared secret of the back-end's server routes; it must never show in any output.</summary>
    public string Key { get; }

    public ServerProcess Backend { get; } = null!;
    public ServerProcess Relay { get; } = null!;
    public string BackendUrl { get; } = "";

    /// <summary>HOST:PORT, as the game's --relay takes it.</summary>
    public string RelayAddress { get; } = "";

    public void Dispose()
    {
        Relay?.Dispose();
        Backend?.Dispose();
        data.Dispose();
    }
}
