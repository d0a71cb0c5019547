using System.Net.Http.Json;
using System.Text.Json;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

/// <summary>
/// The relay's client of the service's server-to-server routes, sending the server key. Like
/// <see cref="BackendClient"/> it never throws: a failure is an error result. Safe to call from several threads.
/// </summary>
public sealed class BackendServerClient : IDisposable
{
    private readonly HttpClient http;
    private readonly TimeSpan timeout;

    /// <summary>A client for the service at <paramref name="baseUrl"/> with the operator's <paramref name="serverKey"/>.</summary>
    public BackendServerClient(Uri baseUrl, string serverKey, TimeSpan? requestTimeout = null)
    {
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = baseUrl,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, serverKey);
        timeout = requestTimeout ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>Whose live session <paramref name="sessionTicket"/> is; an error "session_not_found" otherwise.</summary>
    public Task<BackendResult<SessionCheckResult>> CheckSessionAsync(string sessionTicket, CancellationToken ct = default) =>
        PostAsync<SessionCheckResult>(BackendRoutes.ServerSessionCheck, new SessionCheckRequest(sessionTicket), ct);

    /// <summary>Reports one accepted kill; the killer's "kill_online" rises by 1 the first time its record id is seen.</summary>
    public Task<BackendResult<KillRecordResult>> ReportKillAsync(KillRecordRequest record, CancellationToken ct = default) =>
        PostAsync<KillRecordResult>(BackendRoutes.ServerKills, record, ct);

    public void Dispose() => http.Dispose();

    private async Task<BackendResult<T>> PostAsync<T>(string path, object body, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await http.PostAsync(path, JsonContent.Create(body, body.GetType(), options: BackendClient.Json), limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return BackendResult<T>.Failure(BackendClient.ReadError(text, (int)response.StatusCode));
            }
            return JsonSerializer.Deserialize<T>(text, BackendClient.Json) is { } value
                ? BackendResult<T>.Success(value)
                : BackendResult<T>.Failure(new BackendError(ErrorCodes.BadResponse, "The game server sent an empty answer.", (int)response.StatusCode));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return BackendResult<T>.Failure(new BackendError(ErrorCodes.Cancelled, "The request was cancelled.", 0));
        }
        catch (OperationCanceledException)
        {
            return BackendResult<T>.Failure(new BackendError(ErrorCodes.Timeout, "The game server did not answer in time.", 0));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return BackendResult<T>.Failure(new BackendError(ErrorCodes.ConnectionFailed, "Cannot reach the game server.", 0));
        }
        catch (JsonException)
        {
            return BackendResult<T>.Failure(new BackendError(ErrorCodes.BadResponse, "The game server sent an answer that cannot be read.", 0));
        }
    }
}
