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

    private readonly RelaySettings settings;
    private readonly RateLimitedLog rateLimitedLog;
    private readonly Action<string> log;
    private readonly LiteNetManager net;
    private readonly Lock gate = new();
    private readonly WireWriter writer = new(1024);
    private readonly WireWriter forward = new(1500);
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private readonly List<ClientSession> unwelcomed = [];
    private readonly List<ClientSession> behind = [];
    private Timer? timer;
    private BackendLink? backend;
    private bool stopping;

    /// <param name="log">Receives one line per notable event (room created and closed, bad traffic), rate-limited.</param>
    /// <param name="directory">The room directory shared with other relay nodes; null opens the one the settings name
    /// (in the process when they name none).</param>
    public RelayServer(RelaySettings settings, Action<string>? log = null, IRoomDirectory? directory = null)
    {
        givenDirectory = directory;
        this.directory = directory ?? new InMemoryRoomDirectory(TimeSpan.FromMilliseconds(settings.NodeLifetimeMs));
        NodeId = settings.NodeId.Length > 0 ? settings.NodeId : Guid.NewGuid().ToString("N")[..12];
        settings.Validate();
        this.settings = settings;
        rateLimitedLog = new RateLimitedLog(log ?? (_ => { }), settings.MaxLogLinesPerSecond);
        this.log = rateLimitedLog.Write;
        net = new LiteNetManager(this)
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
    public RateLimitedLog Log => rateLimitedLog;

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
                    Lobbies = lobbies.Count,
                    RefusedConnections = refusedConnections,
                    PeersShuttingDown = net.GetPeersCount(ConnectionState.ShutdownRequested),
                    StreamPacketsIn = streamPacketsIn,
                    StreamPacketsOut = streamPacketsOut,
                    RefusedStreamWrites = refusedStreamWrites,
                    DroppedMessages = droppedMessages,
                    DroppedForwards = droppedForwards,
                    RemoteCallsForwarded = remoteCallsForwarded,
                    ForwardingAllocatedBytes = forwardingAllocatedBytes,
                    SendAllocatedBytes = sendAllocatedBytes,
                    LogLinesLeftOut = rateLimitedLog.Dropped,
                    KillsRecorded = backend?.KillsSent ?? 0,
                };
            }
        }
    }

    // Plain counters (not the record) so that the forwarding path does not allocate.
    private long refusedConnections;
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
        try
        {
            StartCluster();
        }
        catch
        {
            net.Stop(false);
            throw;
        }
        lock (gate)
        {
            stopping = false;
            if (settings.BackendUrl.Length > 0)
                backend = new BackendLink(settings.BackendUrl, settings.BackendServerKey, log);
        }
        var period = Math.Min(settings.RoomListIntervalMs, Math.Max(50, settings.FirstMessageTimeoutMs / 4));
        timer = new Timer(_ => OnTimer(), null, period, period);
        log($"relay listening on {address}:{Port} for application \"{settings.AppId}\", protocol {ProtocolInfo.Version}, send rate {settings.SendRate}/s, " +
            (backend is null ? $"no back-end, anonymous players {(settings.AllowAnonymousPlayers ? "allowed" : "refused")}" : $"back-end {settings.BackendUrl}"));
    }

    /// <summary>
    /// Links a running relay started without a back-end to one whose address is known only later (a host's
    /// embedded back-end starts at its first request, on a free port). From then on tickets are checked and kills
    /// recorded as with <see cref="RelaySettings.BackendUrl"/>; clients already in keep the standing they got.
    /// Does nothing once the relay is stopping; throws when a back-end is linked already or an argument is unfit.
    /// </summary>
    /// <param name="url">the back-end's http(s) address</param>
    /// <param name="serverKey">the key the back-end expects on its server routes; a secret, never logged</param>
    public void LinkBackend(Uri url, string serverKey)
    {
        if (url.Scheme is not ("http" or "https"))
            throw new ArgumentException($"back-end address \"{url}\" is not an http or https address", nameof(url));
        ArgumentException.ThrowIfNullOrEmpty(serverKey);
        lock (gate)
        {
            if (stopping || !net.IsRunning)
                return;
            if (backend is not null)
                throw new InvalidOperationException("this relay has a back-end already");
            backend = new BackendLink(url.ToString(), serverKey, log);
        }
        log($"relay linked to back-end {url}");
    }

    /// <summary>Disconnects every client and stops listening.</summary>
    public void Stop()
    {
        StopCluster(leave: true);
        timer?.Dispose();
        timer = null;
        ReleaseBackend();
        if (net.IsRunning)
        {
            net.Stop(true);
            log("relay stopped");
        }
    }

    /// <summary>Lets go of the back-end link on stopping; none may be linked after it.</summary>
    private void ReleaseBackend()
    {
        BackendLink? link;
        lock (gate)
        {
            stopping = true;
            link = backend;
            backend = null;
        }
        link?.Dispose();
    }

    public void Dispose() => Stop();

    private long lastRoomListFlush = Stopwatch.GetTimestamp();

    private void OnTimer()
    {
        lock (gate)
        {
            try
            {
                DropSilentConnections();
                MoveSilentMasters();
                var now = Stopwatch.GetTimestamp();
                if (now - lastRoomListFlush >= settings.RoomListIntervalMs * Stopwatch.Frequency / 1000)
                {
                    lastRoomListFlush = now;
                    FlushRoomLists();
                }
                DropClientsBehind();
            }
            catch (Exception e)
            {
                log($"relay timer failed: {e}");
            }
        }
    }

    /// <summary>A connection that has not said who it is within the deadline only holds a slot: drop it.</summary>
    private void DropSilentConnections()
    {
        var deadline = Stopwatch.GetTimestamp() - settings.FirstMessageTimeoutMs * Stopwatch.Frequency / 1000;
        for (var i = unwelcomed.Count - 1; i >= 0; i--)
        {
            var session = unwelcomed[i];
            if (session.Welcomed || session.IsGone)
            {
                unwelcomed.RemoveAt(i);
                continue;
            }
            if (!session.Greeted && session.AcceptedAt < deadline)
            {
                unwelcomed.RemoveAt(i);
                Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: no greeting in time.", "sent nothing after connecting");
            }
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (gate)
        {
            try
            {
                var (code, message, session) = CheckRequest(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint.Address);
                if (code != FailureCode.None)
                {
                    writer.Reset();
                    writer.WriteShort((short)code);
                    writer.WriteString(message);
                    // Once, with no retries: the sender's address may be forged, and the answer must not be an amplifier.
                    request.RejectForce(writer.Buffer, 0, writer.Length);
                    refusedConnections++;
                    log($"refused {request.RemoteEndPoint}: {message}");
                    return;
                }
                var address = request.RemoteEndPoint.Address;
                var peer = request.Accept();
                var client = new ClientSession(peer, address, session.AppVersion, session.Nickname, settings);
                peer.Tag = client;
                perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
                unwelcomed.Add(client);
            }
            catch (Exception e)
            {
                log($"connection request from {request.RemoteEndPoint} failed: {e.Message}");
                request.RejectForce();
            }
        }
    }

    /// <summary>Reads and checks a connection request's data; internal for the fuzz harness.</summary>
    internal (FailureCode, string, (string AppVersion, string Nickname)) CheckRequest(ReadOnlySpan<byte> data, IPAddress address)
    {
        try
        {
            var r = new WireReader(data);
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
            if (perAddress.GetValueOrDefault(address) >= settings.MaxClientsPerAddress)
                return (FailureCode.ServerFull, "Too many connections from this address.", default);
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
            if (peer.Tag is ClientSession session)
                Forget(session);
        }
    }

    /// <summary>Takes a client out of its room, lobby and the per-address count; safe to call twice.</summary>
    private void Forget(ClientSession session)
    {
        if (session.IsGone)
            return;
        session.IsGone = true;
        if (session.Peer is { } peer)
            peer.Tag = null;
        if (session.Room is not null)
            LeaveRoom(session, notify: false);
        LeaveLobby(session, notify: false);
        if (perAddress.TryGetValue(session.Address, out var count))
        {
            if (count <= 1)
                perAddress.Remove(session.Address);
            else
                perAddress[session.Address] = count - 1;
        }
    }

    /// <summary>Disconnects a client with a reason it can show, after taking it out of its room.</summary>
    private void Kick(ClientSession session, FailureCode code, string message, string why)
    {
        if (session.IsGone)
            return;
        log($"{session}: disconnected, {why}");
        Forget(session);
        if (session.Peer is not { } peer)
            return;
        writer.Reset();
        writer.WriteShort((short)code);
        writer.WriteString(message);
        net.DisconnectPeer(peer, writer.Buffer, 0, writer.Length);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (gate)
        {
            if (peer.Tag is not ClientSession session)
                return;
            // Only the client's game loop sends messages (the link's pings are LiteNetLib's own), so any is a sign of life.
            session.LastHeardAt = Stopwatch.GetTimestamp();
            var message = reader.GetRemainingBytesSpan();
            ReceivedTap?.Invoke(message.ToArray());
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
                Handle(session, message, isStream);
            }
            catch (Exception e)
            {
                // A fault of the relay's own: the client's state can no longer be trusted, so it goes, and the rest go on.
                log($"{session}: handling message {message[0]} failed: {e}");
                Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: the request could not be handled.", "handler failed");
            }
            DropClientsBehind();
            // Wake LiteNetLib's update now rather than at its next period, so forwards do not wait in its queues.
            net.TriggerUpdate();
        }
    }

    /// <summary>Reads and acts on one message that passed the size and rate checks; a malformed one is refused.</summary>
    private void Handle(ClientSession session, ReadOnlySpan<byte> message, bool isStream)
    {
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
    }

    /// <summary>Sees a copy of every message a client sends (the fuzz harness takes its samples here).</summary>
    internal Action<byte[]>? ReceivedTap { get; set; }

    /// <summary>A client with no link, fed by hand through <see cref="Feed"/> (the fuzz harness).</summary>
    internal ClientSession AddDetachedClient(string nickname)
    {
        lock (gate)
            return new ClientSession(null, IPAddress.Loopback, "fuzz", nickname, settings);
    }

    /// <summary>
    /// Hands one message to the relay as from <paramref name="session"/>, past the link and its rate limits,
    /// and lets any fault other than a malformed message escape, so the fuzz harness sees it.
    /// </summary>
    internal void Feed(ClientSession session, ReadOnlySpan<byte> message)
    {
        lock (gate)
        {
            if (session.IsGone || message.Length == 0 || message.Length > settings.MaxMessageBytes)
                return;
            Handle(session, message, message[0] == (byte)MessageCode.StreamBatch);
            DropClientsBehind();
        }
    }

    /// <summary>The first message must be the greeting; nothing else is taken before the relay welcomes the client.</summary>
    private void OnGreeting(ClientSession session, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        var code = r.ReadCode();
        if (session.Greeted || code is not (MessageCode.Hello or MessageCode.HandOverHello))
        {
            Kick(session, FailureCode.InvalidRequest, "Disconnected by the relay: say hello first.", "message before the greeting");
            return;
        }
        var ticket = r.ReadString();
        r.ExpectEnd();
        session.Greeted = true;
        if (code == MessageCode.HandOverHello)
            _ = AdmitHandOverAsync(session, ticket);
        else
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
        if (behind.Count == 0)
            return;
        var dropped = behind.ToArray();
        behind.Clear();
        foreach (var session in dropped)
            Kick(session, FailureCode.LimitReached, "Disconnected by the relay: the connection cannot keep up.", "send queue over budget");
    }

    private int QueuedBytes(ClientSession session) =>
        session.Peer is { } peer ? peer.GetPacketsCountInReliableQueue(ordered: true) * peer.Mtu : 0;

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
        if (session.Strike())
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
            case MessageCode.KeepAlive: r.ExpectEnd(); break;
            case MessageCode.Hello: throw new ProtocolException("greeting sent twice");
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

    private void SendReliable(ClientSession session) => Send(session, writer, DeliveryMethod.ReliableOrdered);

    /// <summary>Sends unless a reliable message would take the client over its queue budget; then it is marked to go.</summary>
    private void Send(ClientSession session, WireWriter writer, DeliveryMethod method)
    {
        if (method != DeliveryMethod.Unreliable && QueuedBytes(session) + writer.Length > settings.SendQueueBudgetBytes)
        {
            if (!behind.Contains(session))
                behind.Add(session);
            return;
        }
        session.Peer?.Send(writer.Buffer, 0, writer.Length, method);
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
