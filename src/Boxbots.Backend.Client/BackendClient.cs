using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

/// <summary>
/// HTTP client of the account service. Every method returns a <see cref="BackendResult{T}"/> and never throws:
/// a refused, dropped or timed-out connection is an error result with a message for the player.
/// Safe to call from several threads; the session of the last sign-in is used by every call.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly BackendClientOptions options;
    private volatile Session? session;

    /// <summary>Creates a client for the service at <paramref name="baseUrl"/>.</summary>
    public BackendClient(Uri baseUrl, BackendClientOptions? options = null)
    {
        this.options = options ?? new BackendClientOptions();
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = this.options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per call (see SendAsync), so the client's own limit stays out of the way.
        http = new HttpClient(handler) { BaseAddress = baseUrl, Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The service's address.</summary>
    public Uri BaseUrl => http.BaseAddress!;

    /// <summary>Title identifier sent with sign-ins.</summary>
    public string? TitleId => options.TitleId;

    /// <summary>Player identifier of the current session; null when signed out.</summary>
    public string? PlayerId => session?.PlayerId;

    /// <summary>Secret ticket of the current session; null when signed out.</summary>
    public string? SessionTicket => session?.Ticket;

    /// <summary>True while the client holds a session ticket (the service may still have expired it).</summary>
    public bool IsSignedIn => session is not null;

    /// <summary>Uses a session obtained earlier (for example by another client) for the following calls.</summary>
    public void UseSession(string playerId, string sessionTicket) => session = new Session(playerId, sessionTicket);

    /// <summary>Forgets the session locally; the next call needs a new sign-in.</summary>
    public void ForgetCredentials() => session = null;

    public void Dispose() => http.Dispose();

    private Task<BackendResult<T>> GetAsync<T>(string path, CancellationToken ct) =>
        SendAsync<T>(HttpMethod.Get, path, null, true, ct);

    private Task<BackendResult<T>> PostAsync<T>(string path, object? body, CancellationToken ct) =>
        SendAsync<T>(HttpMethod.Post, path, body, true, ct);

    private async Task<BackendResult<LoginResult>> SignInAsync(string path, object body, CancellationToken ct)
    {
        var result = await SendAsync<LoginResult>(HttpMethod.Post, path, body, false, ct).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            session = new Session(result.Value.PlayerId, result.Value.SessionTicket);
        }
        return result;
    }

    private async Task<BackendResult<T>> SendAsync<T>(
        HttpMethod method, string path, object? body, bool authorised, CancellationToken ct)
    {
        var current = session;
        if (authorised && current is null)
        {
            return Fail<T>(ErrorCodes.NotSignedIn, "You are not signed in. Please sign in again.", 0);
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorised)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current!.Ticket);
            }
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            }
            using var response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var value = JsonSerializer.Deserialize<T>(text, Json);
                return value is null
                    ? Fail<T>(ErrorCodes.BadResponse, "The game server sent an empty answer.", (int)response.StatusCode)
                    : BackendResult<T>.Success(value);
            }
            return BackendResult<T>.Failure(ReadError(text, (int)response.StatusCode));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return Fail<T>(ErrorCodes.Cancelled, "The request was cancelled.", 0);
        }
        catch (OperationCanceledException)
        {
            return Fail<T>(ErrorCodes.Timeout, "The game server did not answer in time. Please try again.", 0);
        }
        catch (HttpRequestException e) when (!WasCut(e))
        {
            return Fail<T>(ErrorCodes.ConnectionFailed, "Cannot reach the game server. Check your connection and try again.", 0);
        }
        catch (JsonException)
        {
            return Fail<T>(ErrorCodes.BadResponse, "The game server sent an answer that cannot be read.", 0);
        }
        // A socket reset just after connecting can surface as a bare SocketException from the handler.
        catch (Exception e) when (e is IOException or HttpRequestException or SocketException)
        {
            return Fail<T>(ErrorCodes.ConnectionFailed, "The connection to the game server was lost. Please try again.", 0);
        }
    }

    /// <summary>A connection that was made and then cut, as opposed to one that could not be made at all.</summary>
    private static bool WasCut(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.ResponseEnded
        || e.InnerException is IOException
        || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown };

    internal static BackendError ReadError(string text, int status)
    {
        try
        {
            var error = JsonSerializer.Deserialize<ErrorBody>(text, Json);
            if (error is { Code: not null, Message: not null })
            {
                return new BackendError(error.Code, error.Message, status);
            }
        }
        catch (JsonException)
        {
            // Not our service's error body (a proxy's page, say): fall through to the generic message.
        }
        return new BackendError(ErrorCodes.BadResponse, $"The game server answered with an error (HTTP {status}).", status);
    }

    private static BackendResult<T> Fail<T>(string code, string message, int status) =>
        BackendResult<T>.Failure(new BackendError(code, message, status));

    private static string Segment(string value) => Uri.EscapeDataString(value);

    private sealed record Session(string PlayerId, string Ticket);
}
