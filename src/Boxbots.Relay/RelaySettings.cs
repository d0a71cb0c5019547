using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Boxbots.Net.Protocol;

namespace Boxbots.Relay;

/// <summary>Settings of a relay; read from appsettings.json (section "Relay") and RELAY_* environment variables.</summary>
public sealed class RelaySettings
{
    /// <summary>Address to listen on ("0.0.0.0" for all interfaces).</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>The one application id this relay serves.</summary>
    public string AppId { get; set; } = "boxbots";

    /// <summary>Region names served; empty serves any.</summary>
    public string[] Regions { get; set; } = [];

    /// <summary>State stream updates per second that rooms ask of their clients.</summary>
    public int SendRate { get; set; } = 20;

    public int MaxClients { get; set; } = 10_000;

    /// <summary>Connections one network address may hold at once.</summary>
    public int MaxClientsPerAddress { get; set; } = 64;

    /// <summary>Time a new connection has to send its first message, milliseconds; silent ones are dropped.</summary>
    public int FirstMessageTimeoutMs { get; set; } = 2_000;

    /// <summary>
    /// Accept players without a back-end session ticket (with a back-end, a ticket presented is still checked);
    /// off by default, so a relay never lets in unknown players unless told to.
    /// </summary>
    public bool AllowAnonymousPlayers { get; set; }
    public int MaxRooms { get; set; } = 5_000;

    /// <summary>Upper bound on a room's maximum players.</summary>
    public int MaxPlayersPerRoom { get; set; } = 32;

    /// <summary>Largest message a client may send, bytes.</summary>
    public int MaxMessageBytes { get; set; } = 16_384;

    /// <summary>Control messages (everything but state streams) a client may send per second, on average.</summary>
    public int MaxControlMessagesPerSecond { get; set; } = 200;

    /// <summary>
    /// Control messages a client may send at once above the average: a robot of up to 300 parts, or a master
    /// adding computer robots, creates its objects in one burst.
    /// </summary>
    public int MaxControlBurst { get; set; } = 2_500;

    /// <summary>
    /// State stream packets a client may send per second, on average (bursts of twice that). A master running its
    /// own 300-part robot, three computer robots and the boss sends about 13 packets per update (260/s at 20 Hz).
    /// </summary>
    public int MaxStreamPacketsPerSecond { get; set; } = 600;

    /// <summary>Live network objects one player (or, for room objects, the room) may have.</summary>
    public int MaxObjectsPerActor { get; set; } = 2_000;

    /// <summary>Live network objects a room may hold in all (a late joiner gets them in one message).</summary>
    public int MaxObjectsPerRoom { get; set; } = 20_000;

    /// <summary>Bytes of creation data a room may hold in all (every join sends it whole).</summary>
    public int MaxRoomStateBytes { get; set; } = 2_000_000;

    /// <summary>Room joins (create, join, join-or-create, random) a client may make per minute, in bursts of up to 5.</summary>
    public int MaxJoinsPerMinute { get; set; } = 60;

    /// <summary>
    /// Reliable bytes that may wait in one client's send queue; a client that falls further behind is
    /// disconnected, and a join is refused while its queue holds more than half of this.
    /// </summary>
    public int SendQueueBudgetBytes { get; set; } = 8_000_000;

    /// <summary>Lobbies one application version may have at once.</summary>
    public int MaxLobbiesPerVersion { get; set; } = 100;

    /// <summary>First wait after a wrong room password, milliseconds; it doubles with each further one (up to 30 s).</summary>
    public int WrongPasswordBackoffMs { get; set; } = 1_000;

    /// <summary>Log lines written per second at most; the rest are counted and the count is logged.</summary>
    public int MaxLogLinesPerSecond { get; set; } = 20;

    public int MaxRoomProperties { get; set; } = 32;

    /// <summary>Bytes of one remote call's target, name and arguments (a chat line is about 120 characters).</summary>
    public int MaxRemoteCallBytes { get; set; } = 1_024;

    /// <summary>Remote calls a client may send per second, on average (bursts of twice that).</summary>
    public int MaxRemoteCallsPerSecond { get; set; } = 50;

    /// <summary>A client may have one "Player" robot at a time (off only for test rigs that pilot several from one client).</summary>
    public bool OneRobotPerClient { get; set; } = true;

    /// <summary>Shortest time between two credited deaths of one robot (it must respawn between them), milliseconds.</summary>
    public int MinMsBetweenDeaths { get; set; } = 3_000;

    /// <summary>
    /// Address of the back-end ("" for none), which checks session tickets and records kills, server to server.
    /// </summary>
    public string BackendUrl { get; set; } = "";

    /// <summary>The server key the back-end expects on its server routes; a secret, never logged.</summary>
    public string BackendServerKey { get; set; } = "";

    /// <summary>Longest room, lobby, player, template, scene or call name, in characters.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Bad messages within <see cref="StrikeWindowSeconds"/> after which a client is dropped.</summary>
    public int MaxStrikes { get; set; } = 10;

    public int StrikeWindowSeconds { get; set; } = 10;

    /// <summary>Silence after which a client counts as gone, milliseconds (at least 2000).</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>
    /// Time a master client may send nothing (its pump sends a keep-alive every second when idle) before the relay
    /// hands the master role to the next player of the room, milliseconds (at least 2000). The link's own pings
    /// come from a network thread, so a master whose game loop stalls is never timed out; its room would freeze.
    /// </summary>
    public int MasterSilenceMs { get; set; } = 5_000;

    /// <summary>How often lobbies send the rooms that changed, milliseconds.</summary>
    public int RoomListIntervalMs { get; set; } = 200;

    /// <summary>
    /// Redis configuration of the room directory shared by several relay nodes ("127.0.0.1:6379"); "" keeps the
    /// directory in the process (a single node).
    /// </summary>
    public string DirectoryRedis { get; set; } = "";

    /// <summary>This node's name in the room directory; "" picks a new one at each start.</summary>
    public string NodeId { get; set; } = "";

    /// <summary>Host name or address clients reach this node at when handed over to it; "" uses the bind address.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>How often the node tells the directory it is live and reads other nodes' lobby listings, milliseconds.</summary>
    public int HeartbeatMs { get; set; } = 1_000;

    /// <summary>Time after its last heartbeat at which a node counts as dead and its rooms leave the directory, milliseconds.</summary>
    public int NodeLifetimeMs { get; set; } = 3_000;

    /// <summary>How long a hand-over ticket stays good, milliseconds.</summary>
    public int HandOverTicketMs { get; set; } = 10_000;

    /// <summary>
    /// Reads the "Relay" section of a JSON file when it exists, then applies environment variables named
    /// RELAY_ and the property name in capitals (RELAY_PORT, RELAY_APPID; lists comma-separated).
    /// </summary>
    public static RelaySettings Load(string? jsonPath, IReadOnlyDictionary<string, string> environment)
    {
        var settings = new RelaySettings();
        if (jsonPath is not null && File.Exists(jsonPath))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(jsonPath));
            if (document.RootElement.TryGetProperty("Relay", out var section))
            {
                settings = section.Deserialize<RelaySettings>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                    ?? settings;
            }
        }
        foreach (var property in typeof(RelaySettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!environment.TryGetValue("RELAY_" + property.Name.ToUpperInvariant(), out var text))
                continue;
            object value = property.PropertyType == typeof(int) ? int.Parse(text, CultureInfo.InvariantCulture)
                : property.PropertyType == typeof(bool) ? bool.Parse(text)
                : property.PropertyType == typeof(string[]) ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : text;
            property.SetValue(settings, value);
        }
        settings.Validate();
        return settings;
    }

    /// <summary>Throws on values the relay cannot run with.</summary>
    public void Validate()
    {
        if (Port is < 0 or > 65535)
            throw new ArgumentException($"port {Port} is out of range");
        if (SendRate is < 1 or > 120)
            throw new ArgumentException($"send rate {SendRate} must be 1 to 120 per second");
        if (MaxObjectsPerRoom is < 1 or > ProtocolInfo.MaxListCount)
            throw new ArgumentException($"max objects per room {MaxObjectsPerRoom} must be 1 to {ProtocolInfo.MaxListCount}");
        if (MaxPlayersPerRoom is < 1 or > 255)
            throw new ArgumentException($"max players per room {MaxPlayersPerRoom} must be 1 to 255");
        if (string.IsNullOrEmpty(AppId))
            throw new ArgumentException("an application id is required");
        // Clients ping once a second; a shorter time-out would drop healthy clients.
        if (DisconnectTimeoutMs < 2000)
            throw new ArgumentException($"disconnect time-out {DisconnectTimeoutMs} ms must be at least 2000 ms");
        // Idle clients send a keep-alive once a second; a shorter limit would take the role from a healthy master.
        if (MasterSilenceMs < 2 * ProtocolInfo.KeepAliveMs)
            throw new ArgumentException($"master silence {MasterSilenceMs} ms must be at least {2 * ProtocolInfo.KeepAliveMs} ms");
        if (MaxRoomStateBytes < MaxMessageBytes || SendQueueBudgetBytes < 2 * MaxRoomStateBytes)
            throw new ArgumentException("room state must hold at least one message, and the send queue budget twice the room state");
        if (MaxClientsPerAddress < 1 || FirstMessageTimeoutMs < 100 || MaxJoinsPerMinute < 1 || MaxLobbiesPerVersion < 1 || MaxLogLinesPerSecond < 1 || WrongPasswordBackoffMs < 0)
            throw new ArgumentException("limits must be positive");
        if (MaxRemoteCallBytes < 64 || MaxRemoteCallsPerSecond < 1 || MinMsBetweenDeaths < 0)
            throw new ArgumentException("remote call limits must be positive");
        if (BackendUrl.Length > 0 && (!Uri.TryCreate(BackendUrl, UriKind.Absolute, out var backend) || backend.Scheme is not ("http" or "https")))
            throw new ArgumentException($"back-end address \"{BackendUrl}\" is not an http or https address");
        if (BackendUrl.Length > 0 && BackendServerKey.Length == 0)
            throw new ArgumentException("a back-end needs its server key (BackendServerKey)");
        if (HeartbeatMs < 50 || NodeLifetimeMs < 2 * HeartbeatMs || HandOverTicketMs < 1_000)
            throw new ArgumentException("a node's lifetime must be at least two heartbeats, and a hand-over ticket good for at least 1 s");
        if (MaxMessageBytes < 1024 || MaxControlMessagesPerSecond < 1 || MaxControlBurst < 1 || MaxStreamPacketsPerSecond < 1 || MaxStrikes < 1)
            throw new ArgumentException("limits must be positive (messages at least 1024 bytes)");
    }
}
