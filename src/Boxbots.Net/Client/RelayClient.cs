using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Client;

/// <summary>
/// Client of the relay. Not thread-safe: call it from one thread, and call <see cref="Service"/> once per
/// frame; every event and callback is raised on that thread, inside <see cref="Service"/> (or, for the
/// sender's own remote calls and scene loads, inside the call that caused them).
/// </summary>
public sealed partial class RelayClient : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager net;
    private readonly WireWriter writer = new(1024);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private LiteNetPeer? peer;
    private ClientSettings? settings;
    private long lastUpdateTicks;
    private bool disconnectRequested;
    private bool sentSinceFlush;
    private long lastSentTicks;
    private string? lastLobby;

    public RelayClient()
    {
        net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, EnableStatistics = true };
        Traffic = new RelayTraffic(net);
    }

    /// <summary>Bytes and messages sent and received since this client was made.</summary>
    public RelayTraffic Traffic { get; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>True while this client is in a lobby and receives its room list updates.</summary>
    public bool InLobby => Lobby is not null;

    /// <summary>Name of the lobby this client is in, or null.</summary>
    public string? Lobby { get; private set; }

    /// <summary>The current room, or null outside a room.</summary>
    public Room? Room { get; private set; }

    public string Nickname { get; private set; } = "";

    /// <summary>The back-end player id the relay bound this connection to; "" for an anonymous player.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>Round-trip time to the relay, milliseconds.</summary>
    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<string>? LobbyJoined;
    public event Action? LobbyLeft;
    /// <summary>Only the rooms that changed since the last update (all rooms right after joining the lobby).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>Room joined; the flag is true when this client created it.</summary>
    public event Action<Room, bool>? RoomJoined;
    public event Action? RoomLeft;
    public event Action<OperationFailure>? OperationFailed;
    public event Action<Player>? PlayerJoined;
    public event Action<Player>? PlayerLeft;
    /// <summary>The new master client.</summary>
    public event Action<Player>? MasterChanged;
    /// <summary>An object created by another client, or present when this client joined.</summary>
    public event Action<NetworkObject>? ObjectCreated;
    /// <summary>An object removed by its controller, with a leaving player, or refused by the relay.</summary>
    public event Action<NetworkObject>? ObjectRemoved;
    public event Action<RemoteCall>? RemoteCallReceived;
    /// <summary>The game is to load this scene for the room.</summary>
    public event Action<string>? SceneLoadRequested;
    /// <summary>Diagnostics: malformed updates dropped, refused sends.</summary>
    public event Action<string>? Log;

    /// <summary>Starts connecting; <see cref="Connected"/> or <see cref="Disconnected"/> follows from <see cref="Service"/>.</summary>
    public void Connect(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (State != ClientState.Disconnected)
            throw new InvalidOperationException("already connected or connecting");
        this.settings = settings;
        Nickname = settings.Nickname;
        disconnectRequested = false;
        net.DisconnectTimeout = settings.DisconnectTimeoutMs;
        if (!net.IsRunning)
        {
            var started = settings.ManualMode ? net.StartInManualMode(0) : net.Start();
            if (!started)
                throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        handOverTicket = null;
        heldDuringHandOver.Clear();
        var endPoint = new IPEndPoint(NetUtils.ResolveAddress(settings.Host), settings.Port);
        State = ClientState.Connecting;
        lastUpdateTicks = clock.ElapsedTicks;
        peer = net.Connect(endPoint, ConnectionRequest(settings));
    }

    private ReadOnlySpan<byte> ConnectionRequest(ClientSettings settings)
    {
        writer.Reset();
        writer.WriteUInt(ProtocolInfo.Magic);
        writer.WriteUShort(ProtocolInfo.Version);
        writer.WriteString(settings.AppId);
        writer.WriteString(settings.AppVersion);
        writer.WriteString(settings.Region);
        writer.WriteString(Nickname);
        return writer.WrittenSpan;
    }

    /// <summary>Closes the link; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientRequest"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
            return;
        disconnectRequested = true;
        peer?.Disconnect();
    }

    /// <summary>The per-frame pump: takes in network traffic, raises events, sends state streams when due.</summary>
    public void Service()
    {
        if (settings?.ManualMode == true && net.IsRunning)
        {
            var now = clock.ElapsedTicks;
            net.ManualUpdate((float)((now - lastUpdateTicks) * 1000.0 / Stopwatch.Frequency));
            lastUpdateTicks = now;
        }
        net.PollEvents();
        SendStreamsWhenDue();
        SendKeepAliveWhenIdle();
        FlushSends();
    }

    private void MarkSent()
    {
        sentSinceFlush = true;
        lastSentTicks = clock.ElapsedTicks;
    }

    // The relay takes a master's silence for a stalled game loop, so the pump (not LiteNetLib's thread) speaks
    // up when nothing else went out for a while. Not before the welcome, nor to a node not yet greeted.
    private void SendKeepAliveWhenIdle()
    {
        if (!IsConnected || handOverTicket is not null || peer is null
            || clock.ElapsedTicks - lastSentTicks < ProtocolInfo.KeepAliveMs * Stopwatch.Frequency / 1000)
            return;
        Begin(MessageCode.KeepAlive);
        peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        MarkSent();
    }

    // LiteNetLib queues sends until its next update; flushing at the end of the pump keeps a frame's sends
    // from waiting up to one update period.
    private void FlushSends()
    {
        if (!sentSinceFlush || !net.IsRunning)
            return;
        sentSinceFlush = false;
        if (settings?.ManualMode == true)
            net.ManualUpdate(0);
        else
            net.TriggerUpdate();
    }

    /// <summary>Changes the nickname for rooms joined from now on.</summary>
    public void SetNickname(string nickname)
    {
        Nickname = nickname ?? "";
        if (!IsConnected)
            return;
        var w = Begin(MessageCode.SetNickname);
        w.WriteString(Nickname);
        SendReliable();
    }

    public void Dispose() => net.Stop();

    private WireWriter Begin(MessageCode code)
    {
        writer.Reset();
        writer.WriteCode(code);
        return writer;
    }

    private void SendReliable()
    {
        // The node handed over to takes nothing before its greeting: hold what the game sends meanwhile.
        if (handOverTicket is not null)
        {
            heldDuringHandOver.Add(writer.WrittenSpan.ToArray());
            return;
        }
        peer?.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        MarkSent();
    }

    // The link is up; the relay still has to take the greeting (and check the ticket) before it is connected.
    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (peer != this.peer)
            return;
        if (handOverTicket is { } ticket)
            Begin(MessageCode.HandOverHello).WriteString(ticket);
        else
            Begin(MessageCode.Hello).WriteString(settings?.SessionTicket ?? "");
        peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);
        MarkSent();
        FlushSends();
    }

    private void OnWelcome(ref WireReader r)
    {
        var playerId = r.ReadString();
        r.ExpectEnd();
        if (handOverTicket is not null)
        {
            ContinueHandOver(playerId);
            return;
        }
        if (State != ClientState.Connecting)
            return;
        PlayerId = playerId;
        State = ClientState.Connected;
        Connected?.Invoke();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // The link left behind by a hand-over goes quietly.
        if (peer != this.peer)
            return;
        var (cause, message) = DescribeDisconnect(info);
        this.peer = null;
        handOverTicket = null;
        heldDuringHandOver.Clear();
        randomJoinHandedOver = false;
        State = ClientState.Disconnected;
        PlayerId = "";
        pendingJoin = null;
        Lobby = null;
        Room = null;
        recycled.Clear();
        Disconnected?.Invoke(cause, message);
    }

    private (DisconnectCause, string) DescribeDisconnect(DisconnectInfo info)
    {
        var relayReason = "";
        var code = FailureCode.None;
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            try
            {
                var reader = new WireReader(data.GetRemainingBytesSpan());
                code = (FailureCode)reader.ReadShort();
                relayReason = reader.ReadString();
            }
            catch (ProtocolException)
            {
                relayReason = "";
            }
        }
        if (disconnectRequested)
            return (DisconnectCause.ClientRequest, "Disconnected.");
        return info.Reason switch
        {
            DisconnectReason.ConnectionRejected => (DisconnectCause.Refused,
                relayReason.Length > 0 ? relayReason : "The relay refused the connection."),
            DisconnectReason.Timeout => (DisconnectCause.Timeout, "Connection to the relay timed out."),
            DisconnectReason.ConnectionFailed => (DisconnectCause.ConnectionFailed, "Could not reach the relay."),
            DisconnectReason.RemoteConnectionClose when code != FailureCode.None =>
                (DisconnectCause.ClosedByRelay, relayReason),
            DisconnectReason.RemoteConnectionClose => (DisconnectCause.ClosedByRelay, "The relay closed the connection."),
            _ => (DisconnectCause.ConnectionFailed, $"Connection lost ({info.Reason})."),
        };
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        Receive(reader.GetRemainingBytesSpan());

    /// <summary>Sees a copy of every message from the relay (the fuzz harness takes its samples here).</summary>
    internal Action<byte[]>? ReceivedTap { get; set; }

    /// <summary>Takes one message from the relay; a malformed one is dropped with a log line. Internal for the fuzz harness.</summary>
    internal void Receive(ReadOnlySpan<byte> message)
    {
        ReceivedTap?.Invoke(message.ToArray());
        Traffic.CountMessage(message);
        try
        {
            Dispatch(message);
        }
        catch (ProtocolException e)
        {
            Log?.Invoke($"dropped a malformed message from the relay: {e.Message}");
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log?.Invoke($"socket error {socketError}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
