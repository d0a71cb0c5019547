using System.Numerics;
using System.Net;
using System.Net.Sockets;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Tests;

/// <summary>
/// A hand-driven LiteNetLib peer that speaks the wire protocol byte by byte, to send what a real client
/// never would: forged, malformed and oversized messages.
/// </summary>
internal sealed class RawPeer : ILiteNetEventListener, IDisposable
{
    private readonly LiteNetManager net;
    private LiteNetPeer? peer;

    /// <param name="greet">Send the greeting on connecting, as the client library does; without it the peer stays silent.</param>
    /// <param name="bindAddress">Local address to send from (another loopback address looks like another machine).</param>
    public RawPeer(bool greet = true, string bindAddress = "0.0.0.0", string ticket = "")
    {
        this.greet = greet;
        this.ticket = ticket;
        net = new LiteNetManager(this) { IPv6Enabled = false };
        net.Start(IPAddress.Parse(bindAddress), IPAddress.IPv6None, 0);
    }

    private readonly bool greet;
    private readonly string ticket;

    /// <summary>True once the relay welcomed the peer (without a greeting: once the link is up).</summary>
    public bool Connected { get; private set; }

    /// <summary>The player id the relay's welcome named.</summary>
    public string PlayerId { get; private set; } = "";
    public DisconnectInfo? Disconnect { get; private set; }
    public string DisconnectMessage { get; private set; } = "";
    public List<byte[]> Received { get; } = [];

    /// <summary>Actor number from the last RoomJoined.</summary>
    public int Actor { get; private set; }

    public void Connect(int port, ushort version = ProtocolInfo.Version, string appId = Harness.AppId, uint magic = ProtocolInfo.Magic)
    {
        var w = new WireWriter();
        w.WriteUInt(magic);
        w.WriteUShort(version);
        w.WriteString(appId);
        w.WriteString(Harness.AppVersion);
        w.WriteString("eu");
        w.WriteString("raw");
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.WrittenSpan);
    }

    public void Send(WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        peer!.Send(w.Buffer, 0, w.Length, method);

    public void Send(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => peer!.Send(bytes, method);

    public static WireWriter Message(MessageCode code)
    {
        var w = new WireWriter();
        w.WriteCode(code);
        return w;
    }

    /// <summary>A CreateObject request at the origin, as the client library would write it.</summary>
    public static WireWriter CreateObject(int id, bool asRoomObject, string template, params NetValue[] data)
    {
        var w = Message(MessageCode.CreateObject);
        w.WriteInt(id);
        w.WriteBool(asRoomObject);
        w.WriteString(template);
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteValues(data);
        return w;
    }

    /// <summary>A JoinRoom request for a room without password.</summary>
    public void JoinRoom(string name)
    {
        var w = Message(MessageCode.JoinRoom);
        w.WriteString(name);
        w.WriteString("");
        Send(w);
    }

    public bool HasReceived(MessageCode code) => Received.Any(m => m[0] == (byte)code);

    public void Pump() => net.PollEvents();

    public void Dispose() => net.Stop();

    /// <summary>Drops off the network without a word: nothing is acknowledged or answered from now on.</summary>
    public void Vanish() => net.Stop(false);

    /// <summary>
    /// The bytes of a LiteNetLib connection request carrying this greeting data, captured from a real
    /// LiteNetLib peer, to be sent again from a socket that never answers (as a forged sender would).
    /// </summary>
    public static byte[] CaptureConnectRequest(ReadOnlySpan<byte> data)
    {
        using var trap = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var net = new LiteNetManager(new EventBasedLiteNetListener()) { IPv6Enabled = false };
        net.Start();
        try
        {
            net.Connect((IPEndPoint)trap.Client.LocalEndPoint!, data);
            var from = new IPEndPoint(IPAddress.Any, 0);
            trap.Client.ReceiveTimeout = 5000;
            return trap.Receive(ref from);
        }
        finally
        {
            net.Stop();
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (!greet)
        {
            Connected = true;
            return;
        }
        var w = Message(MessageCode.Hello);
        w.WriteString(ticket);
        Send(w);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        Disconnect = info;
        if (info.AdditionalData is { AvailableBytes: > 2 } data)
        {
            var r = new WireReader(data.GetRemainingBytesSpan());
            r.ReadShort();
            DisconnectMessage = r.ReadString();
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytes();
        Received.Add(bytes);
        if (bytes[0] == (byte)MessageCode.RoomJoined)
            Actor = ReadActor(bytes);
        if (bytes[0] == (byte)MessageCode.Welcome)
        {
            var r = new WireReader(bytes);
            r.ReadCode();
            PlayerId = r.ReadString();
            Connected = true;
        }
        reader.Recycle();
    }

    private static int ReadActor(byte[] message)
    {
        var r = new WireReader(message);
        r.ReadCode();
        r.ReadBool();
        r.ReadString();
        r.ReadString();
        r.ReadBool();
        r.ReadBool();
        r.ReadByte();
        r.ReadBool();
        r.ReadProperties();
        r.ReadStrings();
        r.ReadString();
        r.ReadUShort();
        return r.ReadInt();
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

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
