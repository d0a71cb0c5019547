using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Boxbots.Bench.Engine;

/// <summary>
/// A UDP stand-in for a slow path between one client and the relay: what the client sends goes on at once, what
/// the relay sends reaches the client <see cref="DelayMs"/> later, in order (as LiteNetLib's latency simulation does
/// on a receiving client). The client connects to <see cref="Port"/> instead of the relay's port.
/// </summary>
public sealed class DelayProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly BlockingCollection<(long Due, byte[] Data)> queue = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread[] threads;
    // Written by the thread that reads the client, read by the one that delivers to it.
    private volatile EndPoint? client;

    public DelayProxy(IPEndPoint relay, int delayMs)
    {
        DelayMs = delayMs;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(relay);
        threads = [new Thread(Up) { IsBackground = true }, new Thread(Down) { IsBackground = true }, new Thread(Deliver) { IsBackground = true }];
        foreach (var t in threads) t.Start();
    }

    public int DelayMs { get; }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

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
                queue.Add((Stopwatch.GetTimestamp() + DelayMs * Stopwatch.Frequency / 1000, buffer.AsSpan(0, n).ToArray()));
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
                while (Stopwatch.GetTimestamp() < due)
                {
                    long left = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (left > 1) Thread.Sleep((int)left - 1);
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
