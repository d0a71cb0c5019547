/*
 * Runs the e-mail password recovery flow against a real test backend, from the request for a mail
 * to the reset and the logins after it. Each test starts its own backend and acts through a client
 * or plain HTTP. The usual path is to register, ask for recovery, take the token out of the mail
 * with MailedTokenAsync and reset with it. That helper reads the backend's Mailbox, so it needs a
 * request that has already succeeded; the SMTP test parses the raw message itself instead. Tests
 * that take a store repeat for the databases listed in Stores.
 */
using Boxbots.Backend.Contracts;
using System.Text.RegularExpressions;
using Boxbots.Backend.Client;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Boxbots.Backend.Tests;

public sealed partial class RecoveryTests
{
    /// <summary>
    /// MemberData looks for this member on the test class. The Tests prefix is needed because the
    /// bare name Stores would mean this property here.
    /// </summary>
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_mailed_recovery_token_resets_the_password_once(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        // Kept until the end, because its ticket is used to check that a reset also closes
        // sessions opened before it.
        var registered = await client.RegisterWithEmailAsync("forgetful@example.com", "old password 1");

        // Asks with other capitals than at registration. The mail must still be found under the
        // lower-case address on the next line, so the lookup has to ignore case.
        var sent = await client.SendRecoveryEmailAsync("Forgetful@Example.com");
        var token = await MailedTokenAsync(backend, "forgetful@example.com");
        var reset = await client.ResetPasswordAsync(token, "new password 2");
        // The same token with another acceptable password: the refusal must come from the token
        // being spent, not from the password.
        var again = await client.ResetPasswordAsync(token, "third password 3");
        var oldLogin = await client.LoginWithEmailAsync("forgetful@example.com", "old password 1");
        var newLogin = await client.LoginWithEmailAsync("forgetful@example.com", "new password 2");
        // Puts the registration ticket back on the client, so the inventory call tests that ticket
        // and not one from the login just above.
        client.UseSession(registered.Value!.PlayerId, registered.Value.SessionTicket);
        var oldSession = await client.GetInventoryAsync();

        Assert.True(sent.IsSuccess, sent.ToString());
        Assert.True(reset.IsSuccess, reset.ToString());
        Assert.Equal(ErrorCodes.InvalidRecoveryToken, again.Error?.Code);
        Assert.Equal(ErrorCodes.WrongPassword, oldLogin.Error?.Code);
        Assert.Equal(registered.Value.PlayerId, newLogin.Value?.PlayerId);
        Assert.Equal(ErrorCodes.Unauthorized, oldSession.Error?.Code);
    }

    [Fact]
    public async Task An_expired_or_unknown_token_and_a_weak_new_password_are_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient();
        await client.RegisterWithEmailAsync("late@example.com", "old password 1");
        await client.SendRecoveryEmailAsync("late@example.com");
        var token = await MailedTokenAsync(backend, "late@example.com");

        // Sent with a genuine token that is still in time, so the short password is the only thing
        // wrong with the request.
        var weak = await client.ResetPasswordAsync(token, "short");
        // Another first character: "A" + the rest would be the token itself one time in 64.
        var unknown = await client.ResetPasswordAsync((token[0] == 'A' ? "B" : "A") + token[1..], "new password 2");
        // Moves the backend's clock instead of waiting. Sixty-one minutes has to lie beyond the
        // token's lifetime, so a longer lifetime needs a larger offset here.
        backend.Clock.Offset = TimeSpan.FromMinutes(61);
        var expired = await client.ResetPasswordAsync(token, "new password 2");

        Assert.Equal(ErrorCodes.WeakPassword, weak.Error?.Code);
        Assert.Equal(ErrorCodes.InvalidRecoveryToken, unknown.Error?.Code);
        Assert.Equal(ErrorCodes.InvalidRecoveryToken, expired.Error?.Code);
        // The old password still works, which shows that none of the three refused resets changed
        // the account.
        Assert.True((await client.LoginWithEmailAsync("late@example.com", "old password 1")).IsSuccess);
    }

    [Fact]
    public async Task With_smtp_configured_the_recovery_mail_is_sent()
    {
        using var smtp = new FakeSmtpServer();
        // These settings send mail over SMTP to the local fake server, so the message is checked
        // as it goes over the wire.
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            o.Settings["Smtp:Host"] = "127.0.0.1";
            o.Settings["Smtp:Port"] = smtp.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o.Settings["Smtp:UseTls"] = "false";
            o.Settings["Smtp:From"] = "Boxbots <robots@example.com>";
            // The trailing slash is deliberate input: the link matched below has a single slash
            // before v1, so the backend must not join the two parts with a double one.
            o.Settings["Backend:PublicBaseUrl"] = "https://play.example.com/";
        });
        var client = backend.NewClient();
        await client.RegisterWithEmailAsync("mailed@example.com", "old password 1");

        var sent = await client.SendRecoveryEmailAsync("mailed@example.com");
        // Waits up to ten seconds, so the mail may arrive a little after the request was answered.
        Assert.True(smtp.Messages.TryTake(out var message, TimeSpan.FromSeconds(10)), "no mail arrived");

        Assert.True(sent.IsSuccess, sent.ToString());
        Assert.Contains("To: mailed@example.com", message);
        Assert.Contains("Subject: Reset your Boxbots password", message);
        // The link must stand unbroken in the raw message; a line wrap or an escape inside it
        // would stop the match. A failed match gives an empty group, which the next assertion
        // catches.
        var token = Regex.Match(message, @"https://play\.example\.com/v1/recovery/reset#token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        Assert.NotEmpty(token);
        Assert.True((await client.ResetPasswordAsync(token, "new password 2")).IsSuccess);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Without_mail_delivery_recovery_answers_that_email_is_not_set_up_and_makes_no_token(string store)
    {
        await using var backend = await TestBackend.StartAsync(store, mail: false);
        var client = backend.NewClient();
        await client.RegisterWithEmailAsync("unmailed@example.com", "old password 1");

        var result = await client.SendRecoveryEmailAsync("unmailed@example.com");

        Assert.Equal((ErrorCodes.NotConfigured, "E-mail is not set up on this server, so no recovery e-mail can be sent."),
            (result.Error?.Code, result.Error?.Message));
        // Looks into the table itself, since the error alone would not show whether a token row
        // had been written before the request was refused.
        await using var connection = await backend.Database.OpenAsync();
        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM recovery_tokens"));
    }

    [Fact]
    public async Task The_reset_token_is_never_stored_in_the_clear()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient();
        await client.RegisterWithEmailAsync("stored@example.com", "old password 1");
        Assert.True((await client.SendRecoveryEmailAsync("stored@example.com")).IsSuccess);
        var token = await MailedTokenAsync(backend, "stored@example.com");

        // The service is stopped and the pooled SQLite connections are dropped before the files
        // are read, because an open handle could block the read or leave data not yet written to
        // them.
        await backend.Backend.DisposeAsync();
        SqliteConnection.ClearAllPools();

        // Turns the raw bytes into hex so that binary database files can be searched as text.
        // GetFiles does not enter subfolders, so only files directly in the data folder are
        // covered.
        var files = string.Join("", Directory.GetFiles(backend.DataFolder).Select(f => Convert.ToHexString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(token)), files);
    }

    [Fact]
    public async Task Recovery_for_an_unknown_address_is_an_error_and_sends_nothing()
    {
        await using var backend = await TestBackend.StartAsync();

        var result = await backend.NewClient().SendRecoveryEmailAsync("nobody@example.com");

        Assert.Equal(ErrorCodes.UnknownEmail, result.Error?.Code);
        // An error code alone would not prove that no mail went out, so the mailbox is checked as
        // well.
        Assert.Empty(backend.Mailbox!.Sent);
    }

    [Fact]
    public async Task Recovery_requests_are_limited_per_email_address()
    {
        // Lowers the limit to two so that the third request in the loop is the first one over it.
        await using var backend = await TestBackend.StartAsync(configure: o => o.Settings["RateLimits:RecoveryPerIdentifier"] = "2");
        var client = backend.NewClient();
        await client.RegisterWithEmailAsync("spam@example.com", "old password 1");

        var codes = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            // A null code means success: passes 0 and 1 add null, and pass 2 adds TooManyRequests.
            codes.Add((await client.SendRecoveryEmailAsync("spam@example.com")).Error?.Code);
        }

        Assert.Equal([null, null, ErrorCodes.TooManyRequests], codes);
        // The limit is per address: another player's recovery and reset still go through.
        await client.RegisterWithEmailAsync("calm@example.com", "old password 1");
        Assert.True((await client.SendRecoveryEmailAsync("calm@example.com")).IsSuccess);
        Assert.True((await client.ResetPasswordAsync(await MailedTokenAsync(backend, "calm@example.com"), "new password 2")).IsSuccess);
    }

    [Fact]
    public async Task A_stranger_asking_for_recovery_does_not_use_up_the_owners_requests()
    {
        // The account setting stays above the stranger's three calls. Even if each of them counted
        // towards it, the owner's request would be the fourth and still fit within 4.
        await using var backend = await TestBackend.StartAsync(configure: o =>
        {
            o.Settings["RateLimits:RecoveryPerIdentifier"] = "2";
            o.Settings["RateLimits:RecoveryPerAccount"] = "4";
        });
        var owner = backend.NewClient();
        await owner.RegisterWithEmailAsync("owned@example.com", "old password 1");
        // Sends from a second loopback address, so the backend sees the stranger and the owner as
        // different callers.
        using var stranger = LoopbackAddress.From(backend, "127.0.0.2");

        var codes = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            codes.Add(await stranger.PostAsync(BackendRoutes.Recovery, new RecoveryRequest("owned@example.com", null)));
        }
        // The stranger has already run into the limit of two for this address. The owner passes
        // only if that count is kept apart for each caller.
        var own = await owner.SendRecoveryEmailAsync("owned@example.com");

        Assert.Equal([null, null, ErrorCodes.TooManyRequests], codes);
        Assert.True(own.IsSuccess, own.ToString());
    }

    [Fact]
    public async Task The_reset_page_is_served_with_a_strict_content_policy()
    {
        await using var backend = await TestBackend.StartAsync();
        // A plain client without a ticket, as a browser has when it opens the link from the mail.
        using var http = new HttpClient { BaseAddress = backend.Backend.BaseUrl };

        using var page = await http.GetAsync(BackendRoutes.RecoveryReset);
        using var script = await http.GetAsync(BackendRoutes.RecoveryResetScript);

        Assert.True(page.IsSuccessStatusCode && script.IsSuccessStatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<form id=\"reset\">", await page.Content.ReadAsStringAsync());
        // The token travels after the # in the link. Browsers do not send that part to the server,
        // so the script has to read it from location.hash.
        Assert.Contains("location.hash", await script.Content.ReadAsStringAsync());
        // GetValues throws if the header is missing and Single fails if it is sent twice, so both
        // cases fail the test.
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
    }

    /// <summary>The token of the latest recovery mail to the address.</summary>
    internal static Task<string> MailedTokenAsync(TestBackend backend, string to)
    {
        // Takes the last match, so after repeated requests the newest token is returned. The
        // comparison is case-sensitive: pass the address as the backend writes it, not as the
        // player typed it.
        var body = backend.Mailbox!.Sent.LastOrDefault(m => m.To == to).Body;
        Assert.NotNull(body);
        var match = ResetLink().Match(body);
        Assert.True(match.Success, body);
        // With no public base address set, links must point at the backend's own address. The
        // slash is trimmed so that the prefix also fits if the link was built without it.
        Assert.StartsWith(backend.Backend.BaseUrl.ToString().TrimEnd('/'), match.Value);
        return Task.FromResult(match.Groups[1].Value);
    }

    /// <summary>
    /// Matches plain http only, as the test backend's own links use it; \S+ covers any host and
    /// port. Group 1 is the token: exactly 43 letters, digits, underscores or hyphens.
    /// </summary>
    [GeneratedRegex(@"http://\S+/v1/recovery/reset#token=([A-Za-z0-9_-]{43})")]
    private static partial Regex ResetLink();
}
