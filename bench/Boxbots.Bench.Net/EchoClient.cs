using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Boxbots.Bench.Net;

/// <summary>A bare manual-mode client that sends a timestamped packet of a robot stream's size at the send rate.</summary>
internal sealed class EchoClient : ILiteNetEventListener
{
    /// <summary>About the size of one robot's pilot-state entry on the relay, so both runs move the same bytes.</summary>
    public const int PayloadBytes = 48;

    private readonly LiteNetManager _net;
    private readonly byte[] _payload = new byte[PayloadBytes];
    private readonly long _period;
    private LiteNetPeer? _peer;
    private long _nextSend;
    private long _lastUpdate;
    private LatencyHistogram? _histogram;

    public EchoClient(int sendRate)
    {
        _net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 30_000 };
        _period = Stopwatch.Frequency / sendRate;
    }

    public bool Connected { get; private set; }

    public void Connect(int port)
    {
        _net.StartInManualMode(0);
        _lastUpdate = Stopwatch.GetTimestamp();
        _nextSend = _lastUpdate + Random.Shared.NextInt64(_period);
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
    }

    public void Pump(LatencyHistogram histogram)
    {
        _histogram = histogram;
        var now = Stopwatch.GetTimestamp();
        _net.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency));
        _lastUpdate = now;
        _net.PollEvents();
        if (Connected && now >= _nextSend)
        {
            _nextSend += _period;
            BinaryPrimitives.WriteInt64LittleEndian(_payload, Stopwatch.GetTimestamp());
            _peer!.Send(_payload, DeliveryMethod.Unreliable);
            _net.ManualUpdate(0);
        }
    }

    public void Stop() => _net.Stop();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => Connected = true;

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        _histogram?.Record(BinaryPrimitives.ReadInt64LittleEndian(reader.GetRemainingBytesSpan()));

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Connected = false;

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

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
