/*
 * Checks the backend's protection of accounts and secrets: tickets are required and expire, a
 * player reaches only its own data, SQL in input stays text, and passwords, tickets and tokens do
 * not show up in the database or logs. Each test starts a fresh backend. Where a request must
 * carry something a normal client would not send, such as a forged ticket or another player's id,
 * the test uses HttpClient directly. Results are then checked through the responses, by SQL on the
 * tables, or in the raw database files and captured log lines.
 */
using Boxbots.Backend.Contracts;
using System.Net;
using System.Net.Http.Headers;
using Boxbots.Backend.Client;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Boxbots.Backend.Tests;

public sealed class SecurityTests
{
    public static TheoryData<string> Stores => Tests.Stores.All;

    /// <summary>
    /// Each pair becomes its own test run. The ids in the paths need not exist, because the ticket
    /// must be refused before anything is looked up. Add new routes that need a ticket here.
    /// </summary>
    public static TheoryData<string, string> PrivateRoutes => new()
    {
        { "GET", BackendRoutes.Inventory },
        { "GET", BackendRoutes.Account },
        { "GET", BackendRoutes.Statistics },
        { "GET", BackendRoutes.TitleData },
        { "GET", "/v1/catalogs/box" },
        { "GET", "/v1/catalogs/box/stores/INShop_" },
        { "GET", "/v1/leaderboards/kill_online" },
        { "GET", "/v1/players/0000000000000000/profile" },
        { "PUT", BackendRoutes.DisplayName },
        { "POST", BackendRoutes.Purchases },
        { "POST", BackendRoutes.LinkEmail },
        { "POST", "/v1/me/scripts/PlayerEndGame" },
        { "POST", BackendRoutes.Logout },
    };

    [Theory]
    [MemberData(nameof(PrivateRoutes))]
    public async Task Calls_without_or_with_a_forged_ticket_are_refused(string method, string path)
    {
        await using var backend = await TestBackend.StartAsync();
        var real = await backend.GuestAsync();
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        // From top to bottom: no header, an empty ticket, a made-up one, a real one with its last
        // character changed, and SQL text. The changed character becomes B if it was A and
        // otherwise A, so the result always differs from the real ticket.
        string?[] forged =
        [
            null,
            "",
            Secrets(43),
            real.SessionTicket![..^1] + (real.SessionTicket[^1] == 'A' ? 'B' : 'A'),
            "' OR '1'='1",
        ];

        foreach (var ticket in forged)
        {
            // A new message on each pass, because HttpClient refuses to send the same one twice.
            using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent("{}", null, "application/json") };
            if (ticket is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            }
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // Checks the JSON error code as well as the status, since clients read the code from
            // the body.
            Assert.Contains("\"code\":\"unauthorized\"", await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task An_expired_ticket_is_refused()
    {
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["Backend:SessionLifetimeMinutes"] = "10");
        var client = await backend.GuestAsync();

        // Called before the clock moves, to show that the ticket worked and that only its age
        // makes the later call fail.
        var fresh = await client.GetInventoryAsync();
        // One minute past the ten-minute lifetime set above.
        backend.Clock.Offset = TimeSpan.FromMinutes(11);
        var stale = await client.GetInventoryAsync();

        Assert.True(fresh.IsSuccess);
        Assert.Equal(ErrorCodes.Unauthorized, stale.Error?.Code);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_player_reads_and_changes_only_its_own_data(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var alice = await backend.GuestAsync();
        var mallory = await backend.GuestAsync();
        Assert.True((await alice.LinkEmailAsync("alice@example.com", "alice password 1")).IsSuccess);
        Assert.True((await alice.UpdateDisplayNameAsync("Alice")).IsSuccess);
        await backend.GrantAsync(alice.PlayerId!, "box", "box1", uses: 4);
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };
        // Every raw request below carries mallory's ticket, while the player id written into it is
        // that of alice.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", mallory.SessionTicket);

        // Routes take the player from the ticket; a player id smuggled into the query or body is ignored.
        var inventory = await http.GetStringAsync($"{BackendRoutes.Inventory}?playerId={alice.PlayerId}");
        var account = await http.GetStringAsync($"{BackendRoutes.Account}?playerId={alice.PlayerId}");
        var profile = await http.GetStringAsync($"/v1/players/{alice.PlayerId}/profile");
        using var rename = await http.PutAsync(BackendRoutes.DisplayName,
            new StringContent($"{{\"displayName\":\"Owned\",\"playerId\":\"{alice.PlayerId}\"}}", null, "application/json"));
        using var spend = await http.PostAsync(BackendRoutes.Purchases, new StringContent(
            $"{{\"catalogVersion\":\"box\",\"itemId\":\"box1\",\"currency\":\"TH\",\"price\":10,\"playerId\":\"{alice.PlayerId}\"}}", null, "application/json"));

        // This text was fetched before mallory bought a box1 of its own, so any box1 in it could
        // only come from alice. Keep the read ahead of the purchase.
        Assert.DoesNotContain("box1", inventory);
        Assert.DoesNotContain(alice.PlayerId!, account);
        Assert.DoesNotContain("alice@example.com", account);
        // Compares the whole body: a profile is open to other players but may show only the id and
        // the display name. Any field added to it fails here.
        Assert.Equal($"{{\"playerId\":\"{alice.PlayerId}\",\"displayName\":\"Alice\"}}", profile);
        // Both calls succeed, because the foreign id is ignored rather than refused. The checks
        // below show whose data they changed.
        Assert.True(rename.IsSuccessStatusCode && spend.IsSuccessStatusCode);
        var aliceNow = (await alice.GetInventoryAsync()).Value!;
        // The balance and the uses that alice had are untouched, while mallory ends at 90: the
        // starting 100 less the price of 10.
        Assert.Equal(100, aliceNow.VirtualCurrency["TH"]);
        Assert.Equal(4, Assert.Single(aliceNow.Items).RemainingUses);
        Assert.Equal("Alice", (await alice.GetProfileAsync(alice.PlayerId!)).Value!.DisplayName);
        Assert.Equal("Owned", (await mallory.GetProfileAsync(mallory.PlayerId!)).Value!.DisplayName);
        Assert.Equal(90, (await mallory.GetInventoryAsync()).Value!.VirtualCurrency["TH"]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Sql_in_names_ids_and_emails_is_stored_as_text(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        const string name = "x');DROP TABLE players;--";
        const string customId = "'; DELETE FROM wallets; --";
        // A valid address that still contains a quote and a SQL comment mark, so it passes the
        // format check and reaches the database.
        const string email = "o'brien--drop@example.com";
        var client = backend.NewClient();

        var login = await client.LoginWithCustomIdAsync(customId);
        var renamed = await client.UpdateDisplayNameAsync(name);
        var linked = await client.LinkEmailAsync(email, "robert password 1");
        var again = await backend.NewClient().LoginWithEmailAsync(email, "robert password 1");

        Assert.True(login.IsSuccess && renamed.IsSuccess && linked.IsSuccess && again.IsSuccess, $"{login} {renamed} {linked} {again}");
        // The e-mail login must find the player created by the custom id, which shows that the odd
        // address was linked and looked up unchanged.
        Assert.Equal(login.Value.PlayerId, again.Value.PlayerId);
        await using var connection = await backend.Database.OpenAsync();
        Assert.Equal(name, await connection.ExecuteScalarAsync<string>("SELECT display_name FROM players WHERE id = @id", new { id = login.Value.PlayerId }));
        Assert.Equal(customId, await connection.ExecuteScalarAsync<string>("SELECT login_key FROM logins WHERE player_id = @id", new { id = login.Value.PlayerId }));
        Assert.Equal(email, await connection.ExecuteScalarAsync<string>("SELECT email FROM email_accounts"));
        // One player exists and owns two wallet rows. A count of 2 shows that the DELETE in the
        // custom id did not run.
        Assert.Equal(2, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM wallets"));
    }

    [Fact]
    public async Task The_stored_password_cannot_be_read_back_from_the_database()
    {
        const string password = "Sup3r secret pass";
        await using var backend = await TestBackend.StartAsync();
        var one = backend.NewClient();
        var two = backend.NewClient();
        // Both accounts share one password on purpose, so that the hashes can be compared below.
        Assert.True((await one.RegisterWithEmailAsync("one@example.com", password)).IsSuccess);
        Assert.True((await two.RegisterWithEmailAsync("two@example.com", password)).IsSuccess);

        await using (var connection = await backend.Database.OpenAsync())
        {
            var hashes = (await connection.QueryAsync<string>("SELECT password_hash FROM email_accounts")).ToList();
            // The prefix names the algorithm and its version, so a change of hashing scheme shows
            // up here.
            Assert.All(hashes, h => Assert.StartsWith("$argon2id$v=19$", h));
            Assert.All(hashes, h => Assert.DoesNotContain(password, h));
            // A fresh salt each time: equal passwords do not give equal hashes.
            Assert.NotEqual(hashes[0], hashes[1]);
            var sessions = (await connection.QueryAsync<string>("SELECT ticket_hash FROM sessions")).ToList();
            // The column must hold something other than the ticket the client carries.
            Assert.DoesNotContain(one.SessionTicket, sessions);
        }
        // Stops the service and drops pooled connections before the files are read, as open
        // handles could block the read.
        await backend.Backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
        // The SQL checks above cover single columns. Searching the hex of the whole files also
        // covers other tables, indexes and leftover pages.
        var bytes = string.Join("", Directory.GetFiles(backend.DataFolder).Select(f => Convert.ToHexString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(password)), bytes);
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(one.SessionTicket!)), bytes);
    }

    [Fact]
    public async Task Passwords_tickets_and_recovery_tokens_never_reach_the_logs()
    {
        const string password = "Log-me-not 4242";
        const string newPassword = "Another-secret 77";
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient();
        var register = await client.RegisterWithEmailAsync("quiet@example.com", password);
        // The wrong password contains the right one, so logging a rejected attempt would also be
        // caught by the search below.
        await client.LoginWithEmailAsync("quiet@example.com", "wrong " + password);
        await client.LoginWithEmailAsync("quiet@example.com", password);
        await client.SendRecoveryEmailAsync("quiet@example.com");
        var token = await RecoveryTests.MailedTokenAsync(backend, "quiet@example.com");
        var reset = await client.ResetPasswordAsync(token, newPassword);

        Assert.True(register.IsSuccess && reset.IsSuccess);
        var all = string.Join("\n", backend.Logs.Lines);
        // Without this check an empty log would let every search below pass.
        Assert.NotEmpty(backend.Logs.Lines);
        foreach (var secret in new[] { password, newPassword, register.Value!.SessionTicket, token, TestBackend.ServerKey })
        {
            Assert.DoesNotContain(secret, all);
        }
        // Results are often written into messages through ToString, so its text must leave the
        // ticket out.
        Assert.DoesNotContain(register.Value.SessionTicket, register.ToString());
    }

    private static string Secrets(int length) => new('x', length);
}
