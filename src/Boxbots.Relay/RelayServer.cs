using System.Diagnostics;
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
    // Smallest fragment payload LiteNetLib sends (its smallest MTU less headers), rounded down.
    private const int MinFragmentPayload = 400;

    private readonly RelaySettings _settings;
    private readonly RateLimitedLog _rateLimitedLog;
    private readonly Action<string> _log;
    private readonly LiteNetManager _net;
    private readonly Lock _gate = new();
    private readonly WireWriter _writer = new(1024);
    private readonly WireWriter _forward = new(1500);
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly List<ClientSession> _unwelcomed = [];
    private readonly List<ClientSession> _behind = [];
    private Timer? _timer;

    /// <param name="log">Receives one line per notable event (room created and closed, bad traffic), rate-limited.</param>
    public RelayServer(RelaySettings settings, Action<string>? log = null)
    {
        settings.Validate();
        _settings = settings;
        _rateLimitedLog = new RateLimitedLog(log ?? (_ => { }), settings.MaxLogLinesPerSecond);
        _log = _rateLimitedLog.Write;
        _net = new LiteNetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            PacketPoolSize = 500_000,
            IPv6Enabled = false,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            // Nothing larger than a message (and what the relay adds to it) is ever reassembled.
            MaxFragmentsCount = (ushort)(OutgoingLimit(settings) / MinFragmentPayload + 1),
        };
    }

    /// <summary>
    /// Largest message the relay sends: a client's message with the relay's header, or a join answer's
    /// room settings and players. Larger answers are split or refused.
    /// </summary>
    private static int OutgoingLimit(RelaySettings settings) => settings.MaxMessageBytes + 4096;

    /// <summary>The relay's log, to install as LiteNetLib's logger in a process of its own.</summary>
    public RateLimitedLog Log => _rateLimitedLog;

    /// <summary>The UDP port the relay listens on, once started.</summary>
    public int Port => _net.LocalPort;

    public bool IsRunning => _net.IsRunning;

    /// <summary>Counters since start, read under the relay's lock.</summary>
    public RelayStats Stats
    {
        get
        {
            lock (_gate)
            {
                return new RelayStats
                {
                    Clients = _net.ConnectedPeersCount,
                    Rooms = _rooms.Count,
                    Lobbies = _lobbies.Count,
                    RefusedConnections = _refusedConnections,
                    PeersShuttingDown = _net.GetPeersCount(ConnectionState.ShutdownRequested),
                    StreamPacketsIn = _streamPacketsIn,
                    StreamPacketsOut = _streamPacketsOut,
                    RefusedStreamWrites = _refusedStreamWrites,
                    DroppedMessages = _droppedMessages,
                    DroppedForwards = _droppedForwards,
                    RemoteCallsForwarded = _remoteCallsForwarded,
                    ForwardingAllocatedBytes = _forwardingAllocatedBytes,
                    SendAllocatedBytes = _sendAllocatedBytes,
                    LogLinesLeftOut = _rateLimitedLog.Dropped,
                };
            }
        }
    }

    // Plain counters (not the record) so that the forwarding path does not allocate.
    private long _refusedConnections;
    private long _streamPacketsIn;
    private long _streamPacketsOut;
    private long _refusedStreamWrites;
    private long _droppedMessages;
    private long _droppedForwards;
    private long _remoteCallsForwarded;
    private long _forwardingAllocatedBytes;
    private long _sendAllocatedBytes;

    /// <summary>Starts listening; throws when the address or port cannot be bound.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(_settings.BindAddress);
        if (!_net.Start(address, IPAddress.IPv6None, _settings.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        var period = Math.Min(_settings.RoomListIntervalMs, Math.Max(50, _settings.FirstMessageTimeoutMs / 4));
        _timer = new Timer(_ => OnTimer(), null, period, period);
        _log($"relay listening on {address}:{Port} for application \"{_settings.AppId}\", protocol {ProtocolInfo.Version}, send rate {_settings.SendRate}/s");
    }

    /// <summary>Disconnects every client and stops listening.</summary>
    public void Stop()
    {
        _timer?.Dispose();
        _timer = null;
        if (_net.IsRunning)
        {
            _net.Stop(true);
            _log("relay stopped");
        }
    }

    public void Dispose() => Stop();

    private long _lastRoomListFlush = Stopwatch.GetTimestamp();

    private void OnTimer()
    {
        lock (_gate)
        {
            try
            {
                DropSilentConnections();
                var now = Stopwatch.GetTimestamp();
                if (now - _lastRoomListFlush >= _settings.RoomListIntervalMs * Stopwatch.Frequency / 1000)
                {
                    _lastRoomListFlush = now;
                    FlushRoomLists();
                }
                DropClientsBehind();
            }
            catch (Exception e)
            {
                _log($"relay timer failed: {e}");
            }
        }
    }

    /// <summary>A connection that has not said who it is within the deadline only holds a slot: drop it.</summary>
    private void DropSilentConnections()
    {
        var deadline = Stopwatch.GetTimestamp() - _settings.FirstMessageTimeoutMs * Stopwatch.Frequency / 1000;
        for (var i = _unwelcomed.Count - 1; i >= 0; i--)
        {
            var session = _unwelcomed[i];
            if (session.Welcomed || session.Peer.Tag != session)
            {
                _unwelcomed.RemoveAt(i);
                continue;
            }
            if (!session.Greeted && session.AcceptedAt < deadline)
            {
                _unwelcomed.RemoveAt(i);
                Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: no greeting in time.", "sent nothing after connecting");
            }
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (_gate)
        {
            try
            {
                var (code, message, session) = CheckRequest(request);
                if (code != FailureCode.None)
                {
                    _writer.Reset();
                    _writer.WriteShort((short)code);
                    _writer.WriteString(message);
                    // Once, with no retries: the sender's address may be forged, and the answer must not be an amplifier.
                    request.RejectForce(_writer.Buffer, 0, _writer.Length);
                    _refusedConnections++;
                    _log($"refused {request.RemoteEndPoint}: {message}");
                    return;
                }
                var address = request.RemoteEndPoint.Address;
                var peer = request.Accept();
                var client = new ClientSession(peer, address, session.AppVersion, session.Nickname, _settings);
                peer.Tag = client;
                _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
                _unwelcomed.Add(client);
            }
            catch (Exception e)
            {
                _log($"connection request from {request.RemoteEndPoint} failed: {e.Message}");
                request.RejectForce();
            }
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
            if (appId != _settings.AppId)
                return (FailureCode.WrongApplication, "This relay serves another application.", default);
            if (_settings.Regions.Length > 0 && !_settings.Regions.Contains(region, StringComparer.OrdinalIgnoreCase))
                return (FailureCode.RegionNotServed, $"Region \"{region}\" is not served here.", default);
            if (_perAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= _settings.MaxClientsPerAddress)
                return (FailureCode.ServerFull, "Too many connections from this address.", default);
            if (_net.ConnectedPeersCount >= _settings.MaxClients)
                return (FailureCode.ServerFull, "The relay is full.", default);
            if (appVersion.Length > _settings.MaxNameLength || nickname.Length > _settings.MaxNameLength)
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
        lock (_gate)
        {
            if (peer.Tag is ClientSession session)
                Forget(session);
        }
    }

    /// <summary>Takes a client out of its room, lobby and the per-address count; safe to call twice.</summary>
    private void Forget(ClientSession session)
    {
        if (session.Peer.Tag != session)
            return;
        session.Peer.Tag = null;
        if (session.Room is not null)
            LeaveRoom(session, notify: false);
        LeaveLobby(session, notify: false);
        if (_perAddress.TryGetValue(session.Address, out var count))
        {
            if (count <= 1)
                _perAddress.Remove(session.Address);
            else
                _perAddress[session.Address] = count - 1;
        }
    }

    /// <summary>Disconnects a client with a reason it can show, after taking it out of its room.</summary>
    private void Kick(ClientSession session, FailureCode code, string message, string why)
    {
        if (session.Peer.Tag != session)
            return;
        _log($"{session}: disconnected, {why}");
        var peer = session.Peer;
        Forget(session);
        _writer.Reset();
        _writer.WriteShort((short)code);
        _writer.WriteString(message);
        _net.DisconnectPeer(peer, _writer.Buffer, 0, _writer.Length);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (peer.Tag is not ClientSession session)
                return;
            var message = reader.GetRemainingBytesSpan();
            if (message.Length == 0)
            {
                Refuse(session, "empty message");
                return;
            }
            if (message.Length > _settings.MaxMessageBytes)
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
                if (!session.Welcomed)
                {
                    OnGreeting(session, message);
                }
                else if (isStream)
                {
                    // Measured so the load run can show the forwarding path's own allocations (the goal is none).
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    Dispatch(session, message);
                    _forwardingAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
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
            catch (Exception e)
            {
                // A fault of the relay's own: the client's state can no longer be trusted, so it goes, and the rest go on.
                _log($"{session}: handling message {message[0]} failed: {e}");
                Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: the request could not be handled.", "handler failed");
            }
            DropClientsBehind();
            // Wake LiteNetLib's update now rather than at its next period, so forwards do not wait in its queues.
            _net.TriggerUpdate();
        }
    }

    /// <summary>The first message must be the greeting; nothing else is taken before the relay welcomes the client.</summary>
    private void OnGreeting(ClientSession session, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        if (session.Greeted || r.ReadCode() != MessageCode.Hello)
        {
            Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: say hello first.", "message before the greeting");
            return;
        }
        var ticket = r.ReadString();
        r.ExpectEnd();
        session.Greeted = true;
        Admit(session, ticket);
    }

    private void Welcome(ClientSession session, string playerId)
    {
        session.Welcomed = true;
        session.PlayerId = playerId;
        Begin(MessageCode.Welcome).WriteString(playerId);
        SendReliable(session);
    }

    /// <summary>Disconnects every client whose reliable queue outgrew its budget (it stopped reading, or cannot keep up).</summary>
    private void DropClientsBehind()
    {
        if (_behind.Count == 0)
            return;
        var behind = _behind.ToArray();
        _behind.Clear();
        foreach (var session in behind)
            Kick(session, FailureCode.LimitReached, "Disconnected by the relay: the connection cannot keep up.", "send queue over budget");
    }

    private int QueuedBytes(ClientSession session) =>
        session.Peer.GetPacketsCountInReliableQueue(ordered: true) * session.Peer.Mtu;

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
        Fail(session, kind, FailureCode.LimitReached, $"The request is larger than {_settings.MaxMessageBytes} bytes.", subject);
    }

    /// <summary>Drops one message with a log line; repeated, drops the client.</summary>
    private void Refuse(ClientSession session, string reason)
    {
        _droppedMessages++;
        _log($"{session}: dropped {reason}");
        if (session.Strike() && session.Peer.ConnectionState == ConnectionState.Connected)
            Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: too many malformed or excessive messages.", "repeated bad messages");
    }

    private void Dispatch(ClientSession session, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        switch (r.ReadCode())
        {
            case MessageCode.SetNickname:
                var nickname = r.ReadString();
                r.ExpectEnd();
                if (nickname.Length > _settings.MaxNameLength)
                    Fail(session, OperationKind.SetNickname, FailureCode.InvalidRequest, $"Nickname is longer than {_settings.MaxNameLength} characters.");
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
            case MessageCode.Hello: throw new ProtocolException("greeting sent twice");
            case var code: throw new ProtocolException($"unknown message code {(byte)code}");
        }
    }

    private string ReadName(ref WireReader r, string what)
    {
        var name = r.ReadString();
        if (name.Length > _settings.MaxNameLength)
            throw new ProtocolException($"{what} of {name.Length} characters is longer than {_settings.MaxNameLength}");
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
        _writer.Reset();
        _writer.WriteCode(code);
        return _writer;
    }

    private void SendReliable(ClientSession session) => Send(session, _writer, DeliveryMethod.ReliableOrdered);

    /// <summary>Sends unless a reliable message would take the client over its queue budget; then it is marked to go.</summary>
    private void Send(ClientSession session, WireWriter writer, DeliveryMethod method)
    {
        if (method != DeliveryMethod.Unreliable && QueuedBytes(session) + writer.Length > _settings.SendQueueBudgetBytes)
        {
            if (!_behind.Contains(session))
                _behind.Add(session);
            return;
        }
        session.Peer.Send(writer.Buffer, 0, writer.Length, method);
    }

    private void SendToRoom(RelayRoom room, WireWriter writer, DeliveryMethod method, ClientSession? except)
    {
        foreach (var player in room.Players)
        {
            if (player != except)
                Send(player, writer, method);
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _log($"socket error {socketError} from {endPoint}");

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
