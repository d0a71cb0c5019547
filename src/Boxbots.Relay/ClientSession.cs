using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Boxbots.Relay;

/// <summary>What the relay knows of one connected client; its identity is the relay's, never what the client claims.</summary>
internal sealed class ClientSession(LiteNetPeer? peer, IPAddress address, string appVersion, string nickname, RelaySettings settings)
{
    private TokenBucket control = new(settings.MaxControlMessagesPerSecond, settings.MaxControlBurst);
    private TokenBucket streams = new(settings.MaxStreamPacketsPerSecond, settings.MaxStreamPacketsPerSecond * 2);
    private TokenBucket joins = new(settings.MaxJoinsPerMinute / 60.0, 5);
    private TokenBucket calls = new(settings.MaxRemoteCallsPerSecond, settings.MaxRemoteCallsPerSecond * 2);
    private int strikes;
    private long strikeWindowStart = Stopwatch.GetTimestamp();

    /// <summary>The link; null for a client fed by hand (the fuzz harness), whose answers go nowhere.</summary>
    public LiteNetPeer? Peer { get; } = peer;

    /// <summary>Set once the relay has let the client go; it then takes no more messages.</summary>
    public bool IsGone { get; set; }

    /// <summary>The address the connection came from, for the per-address limits.</summary>
    public IPAddress Address { get; } = address;

    public string AppVersion { get; } = appVersion;
    public string Nickname { get; set; } = nickname;

    /// <summary>The nickname in <see cref="Room"/>: <see cref="Nickname"/>, made unique among its players.</summary>
    public string NameInRoom { get; set; } = "";

    /// <summary>When the connection was accepted (<see cref="Stopwatch"/> ticks).</summary>
    public long AcceptedAt { get; } = Stopwatch.GetTimestamp();

    /// <summary>When the client last sent a message (<see cref="Stopwatch"/> ticks); its pump sends one at least once a second.</summary>
    public long LastHeardAt { get; set; } = Stopwatch.GetTimestamp();

    /// <summary>Set once the first message (the greeting) has come.</summary>
    public bool Greeted { get; set; }

    /// <summary>Set once the relay has welcomed the client; until then it may send nothing but its greeting.</summary>
    public bool Welcomed { get; set; }

    /// <summary>The back-end player this connection belongs to, or "" for an anonymous player.</summary>
    public string PlayerId { get; set; } = "";

    public RelayLobby? Lobby { get; set; }
    public RelayRoom? Room { get; set; }

    /// <summary>Actor number in <see cref="Room"/>.</summary>
    public int Actor { get; set; }

    /// <summary>True while this client has its "Player" robot in its room (one at a time).</summary>
    public bool HasRobot { get; set; }

    /// <summary>Live objects this client owns in its room.</summary>
    public int ObjectCount { get; set; }

    public long RefusedStreamWrites { get; set; }

    /// <summary>Wrong room passwords so far; each doubles the wait before the next try.</summary>
    public int WrongPasswords { get; set; }

    /// <summary>No password is checked before this time (<see cref="Stopwatch"/> ticks).</summary>
    public long PasswordBlockedUntil { get; set; }

    public bool TakeControlToken() => control.TryTake();
    public bool TakeStreamToken() => streams.TryTake();
    public bool TakeJoinToken() => joins.TryTake();
    public bool TakeCallToken() => calls.TryTake();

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

    public override string ToString() => $"client {Peer?.Id} \"{Nickname}\" ({Peer})";
}
