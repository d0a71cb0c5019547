using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Boxbots.TestSupport;

/// <summary>
/// A UDP stand-in for the way between one client and a relay on loopback. What the client sends goes on at once;
/// what the relay sends is lost while <see cref="Dropping"/> is set, and otherwise reaches the client
/// <see cref="DelayMs"/> later, in order (as LiteNetLib's latency simulation does on a receiving client). The client
/// connects to <see cref="Port"/> instead of the relay's port.
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly BlockingCollection<(long Due, byte[] Data)> queue = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = new();
    // Written by the thread that reads the client, read by the ones that send to it.
    private volatile EndPoint? client;
    private int dropped;

    public UdpProxy(int relayPort, int delayMs = 0)
    {
        DelayMs = delayMs;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(new IPEndPoint(IPAddress.Loopback, relayPort));
        threads.Add(new Thread(Up) { IsBackground = true });
        threads.Add(new Thread(Down) { IsBackground = true });
        if (delayMs > 0) threads.Add(new Thread(Deliver) { IsBackground = true });
        foreach (var t in threads) t.Start();
    }

    /// <summary>How long what the relay sends is held back, milliseconds.</summary>
    public int DelayMs { get; }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    /// <summary>While set, every packet from the relay is lost.</summary>
    public volatile bool Dropping;

    /// <summary>Packets from the relay lost so far.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    private void Up()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!stop.IsCancellationRequested)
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
            while (!stop.IsCancellationRequested)
            {
                int n = back.Receive(buffer);
                if (Dropping) Interlocked.Increment(ref dropped);
                else if (DelayMs > 0) queue.Add((Stopwatch.GetTimestamp() + DelayMs * Stopwatch.Frequency / 1000, buffer.AsSpan(0, n).ToArray()));
                else if (client is { } to) front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, to);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (InvalidOperationException) { }
    }

    private void Deliver()
    {
        try
        {
            foreach (var (due, data) in queue.GetConsumingEnumerable(stop.Token))
            {
                // Held back until its time: the wait is what this stand-in is for.
                while (Stopwatch.GetTimestamp() < due)
                {
                    long left = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    // Until its time or until the stand-in is disposed, whichever comes first.
                    if (left > 1)
                    {
                        if (stop.Token.WaitHandle.WaitOne((int)left - 1)) return;
                    }
                    else Thread.SpinWait(50);
                }
                if (client is { } to) front.SendTo(data, to);
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        queue.CompleteAdding();
        front.Dispose();
        back.Dispose();
        foreach (var t in threads) t.Join(1000);
    }
}
