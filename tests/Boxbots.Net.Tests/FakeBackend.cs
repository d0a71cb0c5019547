/*
 * Runs a small HTTP server inside the test process, so that code which calls the back end can be
 * tested without one. Start maps both handlers onto the instance it returns, starts listening and
 * only then fills in Url. The handlers note what they receive in concurrent collections, because
 * requests run on server threads while the test reads.
 */
using System.Collections.Concurrent;
using Boxbots.Backend.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Boxbots.Net.Tests;

/// <summary>
/// A stand-in for the back-end's two server routes on a free loopback port, answering as it does (401 for a wrong
/// server key, 404 for an unknown ticket): tickets "ticket-NAME" belong to player "id-NAME"; kill records are kept (once per record id) after the first <see cref="FailKills"/> answers 503.
/// </summary>
internal sealed class FakeBackend : IAsyncDisposable
{
    public const string Key = "test-server-key";
    private readonly WebApplication app;

    private FakeBackend(WebApplication app) => this.app = app;

    public string Url { get; private set; } = "";
    public ConcurrentQueue<string> Tickets { get; } = new();
    public ConcurrentQueue<KillRecordRequest> KillPosts { get; } = new();
    public ConcurrentDictionary<string, KillRecordRequest> Kills { get; } = new();
    /// <summary>
    /// Compared with the number of posts that carried the right key, failed ones included. With 2,
    /// the first and second posts get 503 and the third is recorded.
    /// </summary>
    public int FailKills { get; set; }

    public static FakeBackend Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so Url cannot be known before the server runs.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var fake = new FakeBackend(app);
        app.MapPost(BackendRoutes.ServerSessionCheck, (HttpRequest request, SessionCheckRequest body) =>
        {
            if (request.Headers[BackendRoutes.ServerKeyHeader] != Key)
                return Results.StatusCode(401);
            // Queued before the ticket is judged, so unknown tickets show up here too, but
            // requests with a wrong key do not.
            fake.Tickets.Enqueue(body.SessionTicket);
            // The prefix is 7 characters long: "ticket-ann" gives "ann" and so player "id-ann".
            return body.SessionTicket.StartsWith("ticket-", StringComparison.Ordinal)
                ? Results.Ok(new SessionCheckResult("id-" + body.SessionTicket[7..], null, DateTimeOffset.UtcNow.AddHours(1)))
                : Results.StatusCode(404);
        });
        app.MapPost(BackendRoutes.ServerKills, (HttpRequest request, KillRecordRequest body) =>
        {
            if (request.Headers[BackendRoutes.ServerKeyHeader] != Key)
                return Results.StatusCode(401);
            fake.KillPosts.Enqueue(body);
            if (fake.KillPosts.Count <= fake.FailKills)
                return Results.StatusCode(503);
            // A repeated record id leaves the first record in place and still answers 200, with
            // counted false.
            var counted = fake.Kills.TryAdd(body.RecordId, body);
            return Results.Ok(new KillRecordResult(counted, fake.Kills.Count));
        });
        app.StartAsync().GetAwaiter().GetResult();
        fake.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return fake;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
