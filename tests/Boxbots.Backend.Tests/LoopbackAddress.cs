using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

/// <summary>
/// HTTP from another loopback address (127.0.0.2, 127.0.0.3, ...): every address of 127/8 reaches the service
/// on Linux, so a test can play a second computer without any proxy header the service would have to trust.
/// </summary>
public static class LoopbackAddress
{
    public static HttpClient From(TestBackend backend, string address)
    {
        var local = IPAddress.Parse(address);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = backend.Backend.BaseUrl };
    }

    /// <summary>Posts a JSON body and returns the error code of the answer, or null on success.</summary>
    public static async Task<string?> PostAsync(this HttpClient http, string path, object body)
    {
        using var response = await http.PostAsJsonAsync(path, body);
        return response.IsSuccessStatusCode ? null : (await response.Content.ReadFromJsonAsync<ErrorBody>())?.Code;
    }
}
