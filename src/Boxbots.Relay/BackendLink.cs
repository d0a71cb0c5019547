using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Boxbots.Backend.Contracts;

namespace Boxbots.Relay;

/// <summary>
/// The relay's server-to-server link to the back-end, under the server key: session checks, and kill records
/// sent from a queue of their own with retries, so the relay's logic never waits on the back-end.
/// </summary>
internal sealed class BackendLink : IDisposable
{
    private const int MaxQueuedKills = 10_000;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    private readonly Action<string> log;
    private readonly Channel<KillRecordRequest> kills = Channel.CreateBounded<KillRecordRequest>(
        new BoundedChannelOptions(MaxQueuedKills) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly Task sender;
    private long killsSent;

    public BackendLink(string url, string serverKey, Action<string> log)
    {
        this.log = log;
        http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
        http.DefaultRequestHeaders.Add(BackendRoutes.ServerKeyHeader, serverKey);
        sender = Task.Run(SendKillsAsync);
    }

    /// <summary>Kill records the back-end has taken.</summary>
    public long KillsSent => Interlocked.Read(ref killsSent);

    /// <summary>
    /// The player a ticket belongs to; null when the back-end knows no such session; throws when it cannot be
    /// asked, or refuses the relay's own server key (a setting to fix, not the player's fault).
    /// </summary>
    public async Task<SessionCheckResult?> CheckSessionAsync(string ticket)
    {
        using var answer = await http.PostAsJsonAsync(BackendRoutes.ServerSessionCheck, new SessionCheckRequest(ticket), Json, stopping.Token);
        if (answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            throw new HttpRequestException($"the back-end refused the relay's server key ({(int)answer.StatusCode})");
        if (answer.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest)
            return null;
        answer.EnsureSuccessStatusCode();
        var result = await answer.Content.ReadFromJsonAsync<SessionCheckResult>(Json, stopping.Token);
        return result is { PlayerId.Length: > 0 } ? result : null;
    }

    /// <summary>Queues a kill record; never blocks. A full queue (the back-end long gone) drops it with a log line.</summary>
    public void ReportKill(KillRecordRequest record)
    {
        if (!kills.Writer.TryWrite(record))
            log($"kill record {record.RecordId} dropped: {MaxQueuedKills} records wait for the back-end");
    }

    /// <summary>Sends the queued records one by one, each until the back-end has it (its record id makes a repeat harmless).</summary>
    private async Task SendKillsAsync()
    {
        try
        {
            await foreach (var record in kills.Reader.ReadAllAsync(stopping.Token))
            {
                var delay = TimeSpan.FromMilliseconds(200);
                while (true)
                {
                    try
                    {
                        using var answer = await http.PostAsJsonAsync(BackendRoutes.ServerKills, record, Json, stopping.Token);
                        // A 4xx other than a throttle will not change on a retry: the back-end refused this record.
                        if (answer.IsSuccessStatusCode || ((int)answer.StatusCode is >= 400 and < 500 and not 408 and not 429))
                        {
                            if (answer.IsSuccessStatusCode)
                                Interlocked.Increment(ref killsSent);
                            else
                                log($"kill record {record.RecordId} refused by the back-end: {(int)answer.StatusCode}");
                            break;
                        }
                        log($"kill record {record.RecordId}: back-end answered {(int)answer.StatusCode}, retrying");
                    }
                    catch (Exception e) when (!stopping.IsCancellationRequested)
                    {
                        // Unreachable, timed out, or an answer that cannot be read: the record waits for the next try.
                        log($"kill record {record.RecordId}: back-end failed ({e.GetType().Name}: {e.Message}), retrying");
                    }
                    await Task.Delay(delay, stopping.Token);
                    delay = TimeSpan.FromMilliseconds(Math.Min(30_000, delay.TotalMilliseconds * 2));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            sender.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        http.Dispose();
        stopping.Dispose();
    }
}
