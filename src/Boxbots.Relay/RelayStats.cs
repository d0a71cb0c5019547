namespace Boxbots.Relay;

/// <summary>Relay counters since start.</summary>
public sealed record RelayStats
{
    public int Clients { get; init; }
    public int Rooms { get; init; }
    public int Lobbies { get; init; }
    /// <summary>Connection requests refused.</summary>
    public long RefusedConnections { get; init; }
    /// <summary>Peers LiteNetLib still holds to finish a disconnect (re-sending its last word).</summary>
    public int PeersShuttingDown { get; init; }
    /// <summary>Stream packets received from clients.</summary>
    public long StreamPacketsIn { get; init; }
    /// <summary>Stream packets sent on to clients.</summary>
    public long StreamPacketsOut { get; init; }
    /// <summary>Stream entries dropped because the sender does not run the object.</summary>
    public long RefusedStreamWrites { get; init; }
    /// <summary>Malformed, oversized or over-rate messages dropped.</summary>
    public long DroppedMessages { get; init; }
    /// <summary>Stream packets not sent on to a reader whose path takes smaller packets than the sender's.</summary>
    public long DroppedForwards { get; init; }
    public long RemoteCallsForwarded { get; init; }
    /// <summary>Bytes allocated on the network thread while checking and forwarding state streams.</summary>
    public long ForwardingAllocatedBytes { get; init; }
    /// <summary>The part of <see cref="ForwardingAllocatedBytes"/> allocated inside LiteNetLib's send calls.</summary>
    public long SendAllocatedBytes { get; init; }
    /// <summary>Log lines left out by the log's rate limit.</summary>
    public long LogLinesLeftOut { get; init; }
    /// <summary>Kill records the back-end has taken.</summary>
    public long KillsRecorded { get; init; }
}
