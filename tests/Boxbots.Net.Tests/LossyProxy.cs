using System.Net;
using System.Net.Sockets;

namespace Boxbots.Net.Tests;

/// <summary>
/// A UDP stand-in for the way between one client and the relay that loses every packet from the relay while
/// <see cref="Dropping"/> is set. The client connects to <see cref="Port"/> instead of the relay's port.
/// </summary>
internal sealed class LossyProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread up, down;
    private volatile EndPoint? client;
    private int dropped;

    public LossyProxy(int relayPort)
    {
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(new IPEndPoint(IPAddress.Loopback, relayPort));
        up = new Thread(Up) { IsBackground = true };
        down = new Thread(Down) { IsBackground = true };
        up.Start();
        down.Start();
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public volatile bool Dropping;

    /// <summary>Packets from the relay lost so far.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    private void Up()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                int n = front.ReceiveFrom(buffer, ref from);
                client = from;
                back.Send(buffer.AsSpan(0, n));
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private void Down()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int n = back.Receive(buffer);
                if (Dropping) Interlocked.Increment(ref dropped);
                else if (client is { } to) front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, to);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        front.Dispose();
        back.Dispose();
        up.Join(1000);
        down.Join(1000);
    }
}
