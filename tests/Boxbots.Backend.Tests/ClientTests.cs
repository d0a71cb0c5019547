using Boxbots.Backend.Contracts;
using System.Net;
using System.Net.Sockets;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

/// <summary>The client never throws and never hangs: every transport failure is an error result with a message.</summary>
public sealed class ClientTests
{
    private static readonly BackendClientOptions Quick = new() { RequestTimeout = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(1) };

    [Fact]
    public async Task A_refused_connection_is_an_error_result()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), Quick);

        var result = await client.LoginWithCustomIdAsync("someone");

        Assert.Equal(ErrorCodes.ConnectionFailed, result.Error?.Code);
        Assert.Equal("Cannot reach the game server. Check your connection and try again.", result.Error?.Message);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_a_timeout()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), Quick);

        var call = client.GetHealthAsync();
        using var accepted = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(5));
        var result = await call.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(ErrorCodes.Timeout, result.Error?.Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"status\":")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 9\r\n\r\nnot json!")]
    [InlineData("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 5\r\n\r\noops!")]
    [InlineData("garbage that is not http\r\n\r\n")]
    public async Task A_dropped_connection_or_a_broken_answer_is_an_error_result(string answer)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), Quick);

        var call = client.GetHealthAsync();
        using (var peer = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(5)))
        {
            var stream = peer.GetStream();
            await stream.ReadAsync(new byte[4096]).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer));
            peer.Client.Shutdown(SocketShutdown.Both);
        }
        var result = await call.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.False(result.IsSuccess);
        Assert.Contains(result.Error.Code, new[] { ErrorCodes.ConnectionFailed, ErrorCodes.BadResponse, ErrorCodes.Timeout });
        Assert.False(string.IsNullOrWhiteSpace(result.Error.Message));
    }

    [Fact]
    public async Task Calls_before_sign_in_fail_without_a_request_and_unknown_routes_give_json_errors()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient();

        var inventory = await client.GetInventoryAsync();
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        using var missing = await http.GetAsync("/v1/no/such/route");
        using var malformed = await http.PostAsync(BackendRoutes.LoginCustom, new StringContent("{not json", null, "application/json"));
        using var huge = await http.PostAsync(BackendRoutes.LoginCustom,
            new StringContent($"{{\"customId\":\"{new string('x', BackendServiceCollectionExtensions.MaxRequestBodyBytes)}\"}}", null, "application/json"));

        Assert.Equal(ErrorCodes.NotSignedIn, inventory.Error?.Code);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains("\"code\":\"not_found\"", await missing.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        Assert.Contains("\"code\":\"bad_request\"", await malformed.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

    [Fact]
    public async Task A_stopped_service_turns_calls_into_error_results()
    {
        var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();
        var healthy = await client.GetHealthAsync();
        var quick = new BackendClient(backend.Backend.BaseUrl, Quick);
        quick.UseSession(client.PlayerId!, client.SessionTicket!);
        await backend.DisposeAsync();

        var after = await quick.GetInventoryAsync();

        Assert.Equal(("ok", "BOXBOTS"), (healthy.Value!.Status, healthy.Value.TitleId));
        Assert.Equal(ErrorCodes.ConnectionFailed, after.Error?.Code);
        quick.Dispose();
    }
}
