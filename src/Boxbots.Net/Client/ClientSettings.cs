namespace Boxbots.Net.Client;

/// <summary>What a client connects with: the build's service settings, the relay address and the nickname.</summary>
public sealed record ClientSettings
{
    /// <summary>Application id; the relay refuses clients of another application.</summary>
    public required string AppId { get; init; }

    /// <summary>Application version; rooms and lobbies are kept apart per version.</summary>
    public required string AppVersion { get; init; }

    /// <summary>Region name; a relay that serves a list of regions refuses the others.</summary>
    public string Region { get; init; } = "";

    /// <summary>Relay host name or address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Relay UDP port.</summary>
    public int Port { get; init; } = 5055;

    /// <summary>Nickname shown to the other players of a room.</summary>
    public string Nickname { get; init; } = "";

    /// <summary>
    /// The back-end session ticket of the signed-in player, shown to the relay on connecting so that it knows
    /// who plays; "" connects as an anonymous player, which a relay may refuse.
    /// </summary>
    public string SessionTicket { get; init; } = "";

    /// <summary>
    /// Time without traffic after which the link counts as lost, in milliseconds. With the default background
    /// network threads this also covers frames in which the game does not pump.
    /// </summary>
    public int DisconnectTimeoutMs { get; init; } = 10_000;

    /// <summary>
    /// Longest time an object's unchanged state goes unsent, in milliseconds. States that did not change since the
    /// last send are left out of the stream (readers keep the last values they got); this refresh repairs a
    /// change whose packets were all lost.
    /// </summary>
    public int StreamRefreshMs { get; init; } = 5_000;

    /// <summary>
    /// Drive the socket from <see cref="RelayClient.Service"/> instead of network threads (used by load tests
    /// that run thousands of clients on a few threads). The link then only lives while the caller pumps.
    /// </summary>
    public bool ManualMode { get; init; }
}
