/*
 * Measures round trips against the bare echo server from a single client that the caller pumps by
 * hand. Connect must come first, since it starts the manager and sets both clocks; after that each
 * Pump advances LiteNetLib, delivers its events on the calling thread and sends at most one
 * packet. The packet carries its own send timestamp, so a peer's client can turn it into a latency
 * on arrival.
 */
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

    private readonly LiteNetManager net;
    private readonly byte[] payload = new byte[PayloadBytes];
    private readonly long period;
    private LiteNetPeer? peer;
    private long nextSend;
    private long lastUpdate;
    private LatencyHistogram? histogram;

    public EchoClient(int sendRate)
    {
        net = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 30_000 };
        // Length of one send interval in Stopwatch ticks, rounded down. With a frequency of
        // 10,000,000 and a rate of 20 it is 500,000 ticks, or 50 ms.
        period = Stopwatch.Frequency / sendRate;
    }

    public bool Connected { get; private set; }

    public void Connect(int port)
    {
        net.StartInManualMode(0);
        lastUpdate = Stopwatch.GetTimestamp();
        // A random phase within one period spreads the clients' sends out, so they don't burst
        // together.
        nextSend = lastUpdate + Random.Shared.NextInt64(period);
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
    }

    public void Pump(LatencyHistogram histogram)
    {
        this.histogram = histogram;
        var now = Stopwatch.GetTimestamp();
        net.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
        lastUpdate = now;
        net.PollEvents();
        if (Connected && now >= nextSend)
        {
            // Stepping from the planned time rather than from now keeps the average rate after a
            // late pump: the next pumps catch up, one packet each.
            nextSend += period;
            BinaryPrimitives.WriteInt64LittleEndian(payload, Stopwatch.GetTimestamp());
            peer!.Send(payload, DeliveryMethod.Unreliable);
            // Runs the send step again with no time added, so the packet just queued doesn't wait
            // for the next Pump.
            net.ManualUpdate(0);
        }
    }

    public void Stop() => net.Stop();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => Connected = true;

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        histogram?.Record(BinaryPrimitives.ReadInt64LittleEndian(reader.GetRemainingBytesSpan()));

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
