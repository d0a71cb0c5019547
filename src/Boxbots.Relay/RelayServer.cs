using System.Net;
using System.Net.Sockets;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Relay;

/// <summary>
/// The relay: accepts clients of one application, keeps lobbies, rooms and network objects, checks every
/// request against the sender's relay-given identity and forwards streams and remote calls. Network events
/// are handled on LiteNetLib's threads under one lock, so the state is only ever touched by one thread at a time.
/// </summary>
public sealed partial class RelayServer : ILiteNetEventListener, IDisposable
{
    private readonly RelaySettings settings;
    private readonly Action<string> log;
    private readonly LiteNetManager net;
    private readonly Lock gate = new();
    private readonly WireWriter writer = new(1024);
    private readonly WireWriter forward = new(1500);
    private Timer? timer;

    /// <param name="log">Receives one line per notable event (room created and closed, bad traffic).</param>
    public RelayServer(RelaySettings settings, Action<string>? log = null)
    {
        settings.Validate();
        this.settings = settings;
        this.log = log ?? (_ => { });
        net = new LiteNetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            PacketPoolSize = 500_000,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
        };
    }

    /// <summary>The UDP port the relay listens on, once started.</summary>
    public int Port => net.LocalPort;

    public bool IsRunning => net.IsRunning;

    /// <summary>Counters since start, read under the relay's lock.</summary>
    public RelayStats Stats
    {
        get
        {
            lock (gate)
            {
                return new RelayStats
                {
                    Clients = net.ConnectedPeersCount,
                    Rooms = rooms.Count,
                    StreamPacketsIn = streamPacketsIn,
                    StreamPacketsOut = streamPacketsOut,
                    RefusedStreamWrites = refusedStreamWrites,
                    DroppedMessages = droppedMessages,
                    DroppedForwards = droppedForwards,
                    RemoteCallsForwarded = remoteCallsForwarded,
                    ForwardingAllocatedBytes = forwardingAllocatedBytes,
                    SendAllocatedBytes = sendAllocatedBytes,
                };
            }
        }
    }

    // Plain counters (not the record) so that the forwarding path does not allocate.
    private long streamPacketsIn;
    private long streamPacketsOut;
    private long refusedStreamWrites;
    private long droppedMessages;
    private long droppedForwards;
    private long remoteCallsForwarded;
    private long forwardingAllocatedBytes;
    private long sendAllocatedBytes;

    /// <summary>Starts listening; throws when the address or port cannot be bound.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(settings.BindAddress);
        if (!net.Start(address, IPAddress.IPv6None, settings.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        timer = new Timer(_ => OnTimer(), null, settings.RoomListIntervalMs, settings.RoomListIntervalMs);
        log($"relay listening on {address}:{Port} for application \"{settings.AppId}\", protocol {ProtocolInfo.Version}, send rate {settings.SendRate}/s");
    }

    /// <summary>Disconnects every client and stops listening.</summary>
    public void Stop()
    {
        timer?.Dispose();
        timer = null;
        if (net.IsRunning)
        {
            net.Stop(true);
            log("relay stopped");
        }
    }

    public void Dispose() => Stop();

    private void OnTimer()
    {
        lock (gate)
            FlushRoomLists();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (gate)
        {
            var (code, message, session) = CheckRequest(request);
            if (code != FailureCode.None)
            {
                writer.Reset();
                writer.WriteShort((short)code);
                writer.WriteString(message);
                request.Reject(writer.Buffer, 0, writer.Length);
                log($"refused {request.RemoteEndPoint}: {message}");
                return;
            }
            var peer = request.Accept();
            peer.Tag = new ClientSession(peer, session.AppVersion, session.Nickname, settings);
        }
    }

    private (FailureCode, string, (string AppVersion, string Nickname)) CheckRequest(LiteConnectionRequest request)
    {
        try
        {
            var r = new WireReader(request.Data.GetRemainingBytesSpan());
            var magic = r.ReadUInt();
            var version = r.ReadUShort();
            if (magic != ProtocolInfo.Magic || version != ProtocolInfo.Version)
                return (FailureCode.ProtocolMismatch, $"Protocol version {version} is not served; this relay speaks version {ProtocolInfo.Version}.", default);
            var appId = r.ReadString();
            var appVersion = r.ReadString();
            var region = r.ReadString();
            var nickname = r.ReadString();
            if (appId != settings.AppId)
                return (FailureCode.WrongApplication, "This relay serves another application.", default);
            if (settings.Regions.Length > 0 && !settings.Regions.Contains(region, StringComparer.OrdinalIgnoreCase))
                return (FailureCode.RegionNotServed, $"Region \"{region}\" is not served here.", default);
            if (net.ConnectedPeersCount >= settings.MaxClients)
                return (FailureCode.ServerFull, "The relay is full.", default);
            if (appVersion.Length > settings.MaxNameLength || nickname.Length > settings.MaxNameLength)
                return (FailureCode.InvalidRequest, "Application version or nickname is too long.", default);
            return (FailureCode.None, "", (appVersion, nickname));
        }
        catch (ProtocolException)
        {
            return (FailureCode.ProtocolMismatch, "Unreadable connection request.", default);
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (gate)
        {
            if (peer.Tag is not ClientSession session)
                return;
            peer.Tag = null;
            if (session.Room is not null)
                LeaveRoom(session, notify: false);
            LeaveLobby(session, notify: false);
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (gate)
        {
            if (peer.Tag is not ClientSession session)
                return;
            var message = reader.GetRemainingBytesSpan();
            if (message.Length == 0)
            {
                Refuse(session, "empty message");
                return;
            }
            if (message.Length > settings.MaxMessageBytes)
            {
                AnswerOversized(session, message);
                Refuse(session, $"oversized message of {message.Length} bytes");
                return;
            }
            var isStream = message[0] == (byte)MessageCode.StreamBatch;
            // A batch is forwarded as one unreliable packet, so it must come as one (a reliable one may be
            // fragmented and too big to pass on).
            if (isStream && deliveryMethod != DeliveryMethod.Unreliable)
            {
                Refuse(session, $"stream batch sent {deliveryMethod}");
                return;
            }
            if (!(isStream ? session.TakeStreamToken() : session.TakeControlToken()))
            {
                Refuse(session, isStream ? "stream rate exceeded" : "message rate exceeded");
                return;
            }
            try
            {
                if (isStream)
                {
                    // Measured so the load run can show the forwarding path's own allocations (the goal is none).
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    Dispatch(session, message);
                    forwardingAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                else
                {
                    Dispatch(session, message);
                }
            }
            catch (ProtocolException e)
            {
                Refuse(session, $"malformed message: {e.Message}");
            }
            // Wake LiteNetLib's update now rather than at its next period, so forwards do not wait in its queues.
            net.TriggerUpdate();
        }
    }

    /// <summary>
    /// A real client's request can outgrow the limit (large creation data or room properties); it gets a failure,
    /// so that no join waits for ever and no creator keeps an object the others never got.
    /// </summary>
    private void AnswerOversized(ClientSession session, ReadOnlySpan<byte> message)
    {
        OperationKind? operation = (MessageCode)message[0] switch
        {
            MessageCode.CreateRoom => OperationKind.CreateRoom,
            MessageCode.JoinRoom => OperationKind.JoinRoom,
            MessageCode.JoinOrCreateRoom => OperationKind.JoinOrCreateRoom,
            MessageCode.JoinRandomRoom => OperationKind.JoinRandomRoom,
            MessageCode.CreateObject => OperationKind.CreateObject,
            MessageCode.RemoteCall => OperationKind.RemoteCall,
            _ => null,
        };
        if (operation is not { } kind)
            return;
        var subject = kind == OperationKind.CreateObject ? new WireReader(message[1..]).ReadInt() : 0;
        Fail(session, kind, FailureCode.LimitReached, $"The request is larger than {settings.MaxMessageBytes} bytes.", subject);
    }

    /// <summary>Drops one message with a log line; repeated, drops the client.</summary>
    private void Refuse(ClientSession session, string reason)
    {
        droppedMessages++;
        log($"{session}: dropped {reason}");
        if (!session.Strike() || session.Peer.ConnectionState != ConnectionState.Connected)
            return;
        log($"{session}: disconnected for repeated bad messages");
        var peer = session.Peer;
        if (session.Room is not null)
            LeaveRoom(session, notify: false);
        LeaveLobby(session, notify: false);
        peer.Tag = null;
        writer.Reset();
        writer.WriteShort((short)FailureCode.InvalidRequest);
        writer.WriteString("Disconnected by the relay: too many malformed or excessive messages.");
        net.DisconnectPeer(peer, writer.Buffer, 0, writer.Length);
    }

    private void Dispatch(ClientSession session, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        switch (r.ReadCode())
        {
            case MessageCode.SetNickname:
                var nickname = r.ReadString();
                r.ExpectEnd();
                if (nickname.Length > settings.MaxNameLength)
                    Fail(session, OperationKind.SetNickname, FailureCode.InvalidRequest, $"Nickname is longer than {settings.MaxNameLength} characters.");
                else
                    session.Nickname = nickname;
                break;
            case MessageCode.JoinLobby: OnJoinLobby(session, ref r); break;
            case MessageCode.LeaveLobby: r.ExpectEnd(); LeaveLobby(session, notify: true); break;
            case MessageCode.CreateRoom: OnCreateRoom(session, ref r, OperationKind.CreateRoom); break;
            case MessageCode.JoinOrCreateRoom: OnCreateRoom(session, ref r, OperationKind.JoinOrCreateRoom); break;
            case MessageCode.JoinRoom: OnJoinRoom(session, ref r); break;
            case MessageCode.JoinRandomRoom: OnJoinRandomRoom(session, ref r); break;
            case MessageCode.LeaveRoom:
                r.ExpectEnd();
                if (session.Room is null)
                    Fail(session, OperationKind.LeaveRoom, FailureCode.NotInRoom, "Not in a room.");
                else
                    LeaveRoom(session, notify: true);
                break;
            case MessageCode.SetMaster: OnSetMaster(session, ref r); break;
            case MessageCode.CreateObject: OnCreateObject(session, ref r, message); break;
            case MessageCode.RemoveObject: OnRemoveObject(session, ref r); break;
            case MessageCode.StreamBatch: OnStreamBatch(session, ref r); break;
            case MessageCode.RemoteCall: OnRemoteCall(session, ref r, message); break;
            case MessageCode.LoadScene: OnLoadScene(session, ref r); break;
            case var code: throw new ProtocolException($"unknown message code {(byte)code}");
        }
    }

    private string ReadName(ref WireReader r, string what)
    {
        var name = r.ReadString();
        if (name.Length > settings.MaxNameLength)
            throw new ProtocolException($"{what} of {name.Length} characters is longer than {settings.MaxNameLength}");
        return name;
    }

    private void Fail(ClientSession session, OperationKind operation, FailureCode code, string message, int subject = 0)
    {
        var w = Begin(MessageCode.OperationFailed);
        w.WriteByte((byte)operation);
        w.WriteShort((short)code);
        w.WriteString(message);
        w.WriteInt(subject);
        SendReliable(session);
    }

    private WireWriter Begin(MessageCode code)
    {
        writer.Reset();
        writer.WriteCode(code);
        return writer;
    }

    private void SendReliable(ClientSession session) =>
        session.Peer.Send(writer.Buffer, 0, writer.Length, DeliveryMethod.ReliableOrdered);

    private static void SendToRoom(RelayRoom room, WireWriter writer, DeliveryMethod method, ClientSession? except)
    {
        foreach (var player in room.Players)
        {
            if (player != except)
                player.Peer.Send(writer.Buffer, 0, writer.Length, method);
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log($"socket error {socketError} from {endPoint}");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
