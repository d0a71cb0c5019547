using Boxbots.Backend.Contracts;
using System.Net;
using System.Net.Sockets;
using Boxbots.Backend.Client;

namespace Boxbots.Backend.Tests;

/// <summary>The client never throws and never hangs: every transport failure is an error result with a message.</summary>
public sealed class ClientTests
{
    /// <summary>For the one case whose answer is the time-out itself.</summary>
    private static readonly BackendClientOptions Quick = new() { RequestTimeout = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(1) };

    /// <summary>
    /// For the cases that the refusal or the drop itself must end: time-outs far beyond them, so a busy machine
    /// cannot turn a drop into a time-out, and one that does shows the client waited instead of seeing the drop.
    /// </summary>
    private static readonly BackendClientOptions Patient = new() { RequestTimeout = TimeSpan.FromSeconds(60), ConnectTimeout = TimeSpan.FromSeconds(60) };

    /// <summary>How long a test waits for a step that normally takes milliseconds: only a hang reaches it.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_refused_connection_is_an_error_result()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), Patient);

        var result = await client.LoginWithCustomIdAsync("someone").WaitAsync(Hang);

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
        using var accepted = await listener.AcceptTcpClientAsync().WaitAsync(Hang);
        var result = await call.WaitAsync(Hang);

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
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), Patient);

        using var stop = new CancellationTokenSource();
        // Every connection gets the same treatment: the handler may send a request that was dropped before any
        // answer again on a new connection, and that one must be dropped too, not left waiting in the backlog.
        var server = AnswerEveryConnectionAsync(listener, answer, stop.Token);

        var result = await client.GetHealthAsync().WaitAsync(Hang);
        stop.Cancel();
        await server.WaitAsync(Hang);

        Assert.False(result.IsSuccess);
        Assert.Contains(result.Error.Code, new[] { ErrorCodes.ConnectionFailed, ErrorCodes.BadResponse });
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
        var late = new BackendClient(backend.Backend.BaseUrl, Patient);
        late.UseSession(client.PlayerId!, client.SessionTicket!);
        await backend.DisposeAsync();

        var after = await late.GetInventoryAsync().WaitAsync(Hang);

        Assert.Equal(("ok", "BOXBOTS"), (healthy.Value!.Status, healthy.Value.TitleId));
        Assert.Equal(ErrorCodes.ConnectionFailed, after.Error?.Code);
        late.Dispose();
    }

    private static async Task AnswerEveryConnectionAsync(TcpListener listener, string answer, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                using var peer = await listener.AcceptTcpClientAsync(ct);
                var stream = peer.GetStream();
                await stream.ReadAsync(new byte[4096], ct).AsTask().WaitAsync(Hang, ct);
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer), ct);
                peer.Client.Shutdown(SocketShutdown.Both);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
