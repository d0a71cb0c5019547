using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Boxbots.Bench.Net;

/// <summary>
/// The baseline: a bare LiteNetLib server that sends every packet on to the other peers of the sender's group
/// of ten, with the same threading as the relay (network threads, one lock) and no protocol at all.
/// </summary>
internal sealed class EchoServer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager _net;
    private readonly Lock _gate = new();
    private readonly List<List<LiteNetPeer>> _groups = [];
    private readonly int _groupSize;

    public EchoServer(int groupSize)
    {
        _groupSize = groupSize;
        _net = new LiteNetManager(this) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000, PacketPoolSize = 50_000 };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
    }

    public int Port => _net.LocalPort;
    public long Forwarded { get; private set; }
    public long ForwardingAllocatedBytes { get; private set; }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (_gate)
        {
            var peer = request.Accept();
            if (_groups.Count == 0 || _groups[^1].Count == _groupSize)
                _groups.Add([]);
            _groups[^1].Add(peer);
            peer.Tag = _groups[^1];
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (peer.Tag is not List<LiteNetPeer> group)
                return;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var data = reader.GetRemainingBytesSpan();
            foreach (var other in group)
            {
                if (other == peer)
                    continue;
                other.Send(data, DeliveryMethod.Unreliable);
                Forwarded++;
            }
            ForwardingAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _net.TriggerUpdate();
        }
    }

    public void Dispose() => _net.Stop();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
            (peer.Tag as List<LiteNetPeer>)?.Remove(peer);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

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
