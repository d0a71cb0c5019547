using Boxbots.Backend;
using Boxbots.Backend.Client;
using Boxbots.Game.Platform;

namespace Boxbots.Services;

/// <summary>Settings of <see cref="GameServices"/> beyond the defaults (tests and tools mostly).</summary>
public sealed class GameServicesOptions
{
    /// <summary>Settings of the embedded service, started when no back-end address is given.</summary>
    public EmbeddedBackendOptions Embedded { get; } = new();

    /// <summary>Settings of the back-end client (time-outs, title identifier).</summary>
    public BackendClientOptions Client { get; } = new();

    /// <summary>The relay to play on, HOST:PORT; null starts one embedded on 127.0.0.1 with a free port.</summary>
    public string? Relay { get; set; }

    /// <summary>The credential storage to use; null picks this machine's.</summary>
    public ICredentialStore? Credentials { get; set; }

    /// <summary>The game's web site ("" for none): the boss of the week and the address of share links.</summary>
    public string SiteAddress { get; set; } = "";

    /// <summary>Longest wait for the game's web site.</summary>
    public TimeSpan SiteTimeout { get; set; } = TimeSpan.FromSeconds(10);
}
