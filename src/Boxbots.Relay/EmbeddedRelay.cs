namespace Boxbots.Relay;

/// <summary>A relay run inside the game or a test, on 127.0.0.1 with a free port.</summary>
public sealed class EmbeddedRelay : IDisposable
{
    private EmbeddedRelay(RelayServer server) => Server = server;

    public RelayServer Server { get; }

    public string Host => "127.0.0.1";

    public int Port => Server.Port;

    /// <summary>
    /// Starts a relay on loopback; <paramref name="settings"/>' address and port are replaced. Without settings it
    /// has no back-end and lets anonymous players in (a game on one machine); a host that runs the back-end too
    /// passes settings naming it.
    /// </summary>
    public static EmbeddedRelay Start(RelaySettings? settings = null, Action<string>? log = null)
    {
        settings ??= new RelaySettings { AllowAnonymousPlayers = true };
        settings.BindAddress = "127.0.0.1";
        settings.Port = 0;
        var server = new RelayServer(settings, log);
        server.Start();
        return new EmbeddedRelay(server);
    }

    /// <summary>Disconnects every client and frees the port.</summary>
    public void Dispose() => Server.Stop();
}
