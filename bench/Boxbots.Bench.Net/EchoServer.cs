/*
 * Accepts loopback peers, puts them into groups in order of arrival and copies each packet to the
 * rest of the sender's group. LiteNetLib raises the events on its own threads, so the handlers
 * that touch the groups or the counters take one lock. Each peer's Tag points at its group's list,
 * which is how receive and disconnect find it.
 */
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
    private readonly LiteNetManager net;
    private readonly Lock gate = new();
    private readonly List<List<LiteNetPeer>> groups = [];
    private readonly int groupSize;

    public EchoServer(int groupSize)
    {
        this.groupSize = groupSize;
        // With UnsyncedEvents the callbacks run straight on the network threads, without any
        // PollEvents call, which is why the handlers need the lock.
        net = new LiteNetManager(this) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000, PacketPoolSize = 50_000 };
        net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
    }

    public int Port => net.LocalPort;
    public long Forwarded { get; private set; }
    public long ForwardingAllocatedBytes { get; private set; }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        lock (gate)
        {
            var peer = request.Accept();
            // Only the last group is filled. With a size of 10, the eleventh peer opens the second
            // group.
            if (groups.Count == 0 || groups[^1].Count == groupSize)
                groups.Add([]);
            groups[^1].Add(peer);
            peer.Tag = groups[^1];
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        lock (gate)
        {
            if (peer.Tag is not List<LiteNetPeer> group)
                return;
            // The counter belongs to this thread, so the difference covers just the loop and its
            // Send calls, not what other threads allocate meanwhile.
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
            // Wakes LiteNetLib's update thread so the queued copies go out now, not at its next
            // regular tick.
            net.TriggerUpdate();
        }
    }

    public void Dispose() => net.Stop();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (gate)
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
