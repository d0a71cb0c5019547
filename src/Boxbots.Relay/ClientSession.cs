using System.Diagnostics;
using LiteNetLib;

namespace Boxbots.Relay;

/// <summary>What the relay knows of one connected client; its identity is the relay's, never what the client claims.</summary>
internal sealed class ClientSession(LiteNetPeer peer, string appVersion, string nickname, RelaySettings settings)
{
    private TokenBucket control = new(settings.MaxControlMessagesPerSecond, settings.MaxControlBurst);
    private TokenBucket streams = new(settings.MaxStreamPacketsPerSecond, settings.MaxStreamPacketsPerSecond * 2);
    private int strikes;
    private long strikeWindowStart = Stopwatch.GetTimestamp();

    public LiteNetPeer Peer { get; } = peer;
    public string AppVersion { get; } = appVersion;
    public string Nickname { get; set; } = nickname;
    public RelayLobby? Lobby { get; set; }
    public RelayRoom? Room { get; set; }

    /// <summary>Actor number in <see cref="Room"/>.</summary>
    public int Actor { get; set; }

    /// <summary>Live objects this client owns in its room.</summary>
    public int ObjectCount { get; set; }

    public long RefusedStreamWrites { get; set; }

    public bool TakeControlToken() => control.TryTake();
    public bool TakeStreamToken() => streams.TryTake();

    /// <summary>Counts a bad message; true when the client has had too many in the window.</summary>
    public bool Strike()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - strikeWindowStart > settings.StrikeWindowSeconds * Stopwatch.Frequency)
        {
            strikeWindowStart = now;
            strikes = 0;
        }
        return ++strikes >= settings.MaxStrikes;
    }

    public override string ToString() => $"client {Peer.Id} \"{Nickname}\" ({Peer})";
}
