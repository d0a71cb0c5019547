namespace Boxbots.Net.Client;

/// <summary>Why the link to the relay ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client called <see cref="RelayClient.Disconnect"/>.</summary>
    ClientRequest,
    /// <summary>The relay could not be reached.</summary>
    ConnectionFailed,
    /// <summary>No traffic for longer than the time-out.</summary>
    Timeout,
    /// <summary>The relay refused the connection (wrong application, protocol version, region, or full).</summary>
    Refused,
    /// <summary>The relay closed the link (shut down, or dropped this client for bad traffic).</summary>
    ClosedByRelay,
}
