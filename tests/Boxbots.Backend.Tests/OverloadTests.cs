/*
 * Provokes the busy answer by shrinking the Postgres pool to one connection and holding that
 * connection while two calls arrive. After it is released, the purchase is repeated with the same
 * request id and must be paid once.
 */
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Npgsql;

namespace Boxbots.Backend.Tests;

/// <summary>A service out of database connections says it is busy, changes nothing, and serves the same call once one is free.</summary>
public sealed class OverloadTests
{
    [Fact]
    public async Task A_call_that_finds_no_free_connection_is_answered_busy_and_the_same_call_succeeds_later()
    {
        // Without a Postgres server to use, the test returns early and counts as passed.
        if (Stores.PostgresAdmin is null)
        {
            return;
        }
        // One pooled connection with a short wait for it, so the test can hold the only one.
        await using var backend = await EconomyBackend.StartAsync(Stores.Postgres, o => o.Settings["Database:ConnectionString"] =
            new NpgsqlConnectionStringBuilder(o.Settings["Database:ConnectionString"]) { MaxPoolSize = 1, Timeout = 2 }.ToString());
        var client = await backend.GuestAsync();
        // Setting up the player and the money needs the database too, so it has to happen before
        // the connection is held.
        await backend.GiveAsync(client.PlayerId!, "TH", 50);
        var requestId = Guid.NewGuid().ToString("N");

        BackendResult<PurchaseResult> busy;
        HttpResponseMessage raw;
        // Leaving this block gives the connection back to the pool, so the later purchase must
        // stay outside it.
        await using (await backend.Database.OpenAsync())
        {
            busy = await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10, requestId);
            using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
            using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Inventory);
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", client.SessionTicket);
            // A plain request is sent as well, to read the status and the Retry-After header
            // directly.
            raw = await http.SendAsync(request);
        }
        var later = await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10, requestId);

        Assert.Equal(ErrorCodes.ServerBusy, busy.Error?.Code);
        Assert.Equal(503, busy.Error?.HttpStatus);
        Assert.Equal("The game server is busy. Please try again in a moment.", busy.Error?.Message);
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, raw.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), raw.Headers.RetryAfter?.Delta);
        Assert.DoesNotContain("Unhandled error", backend.Errors());
        Assert.True(later.IsSuccess, later.ToString());
        // The starting 100 plus 50 given, less one payment of 10: the busy attempt took nothing.
        Assert.Equal(100 + 50 - 10, await client.BalanceAsync("TH"));
    }
}
