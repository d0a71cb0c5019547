/*
 * Listens on a loopback port picked by the system and speaks just enough SMTP for a client to hand
 * over mail. The constructor starts the accept loop, which leaves each connection to a
 * conversation of its own, so a slow client does not hold up the next. Conversations put finished
 * messages into Messages, where a test can block until one arrives. Dispose cancels the token that
 * the accept loop and the conversations share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Boxbots.Backend.Tests;

/// <summary>A minimal SMTP receiver on loopback (no TLS, no auth) that keeps each message's raw text.</summary>
public sealed class FakeSmtpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public FakeSmtpServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public BlockingCollection<string> Messages { get; } = [];

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient peer;
            try
            {
                peer = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(peer);
        }
    }

    private async Task ServeAsync(TcpClient peer)
    {
        using (peer)
        {
            var stream = peer.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 localhost ESMTP test");
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                // Only the first word counts, in any case: "mail FROM:<a>" gives MAIL, which falls
                // to the default branch and its 250.
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // The dash after 250 announces another line; the space in the next one
                        // ends the reply.
                        await writer.WriteLineAsync("250-localhost");
                        await writer.WriteLineAsync("250 8BITMIME");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 go ahead");
                        var message = new StringBuilder();
                        // A line holding a single dot ends the message and is not stored; the end
                        // of the stream ends it too.
                        while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                        {
                            message.AppendLine(data);
                        }
                        // Added before the 250 goes out, so a client that sees its mail accepted
                        // can rely on the text being in Messages.
                        Messages.Add(message.ToString());
                        await writer.WriteLineAsync("250 queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 OK");
                        break;
                }
            }
        }
    }
}
