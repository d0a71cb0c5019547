using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>
/// Password recovery: a one-time token, valid for a while, mailed as a link to the reset page. Only the token's hash
/// is stored, and the token itself only travels in the mail; it sits in the URL fragment, which browsers do not
/// send, so it never reaches request logs. Without a mail sender (no SMTP server configured) recovery is refused.
/// </summary>
public sealed class RecoveryService(
    Database database, AccountService accounts, PasswordHasher hasher, IServer server,
    IOptions<BackendOptions> options, TimeProvider clock, ILogger<RecoveryService> log, IMailSender? mail = null)
{
    public async Task RequestAsync(string? email, CancellationToken ct)
    {
        if (mail is null)
        {
            throw ApiErrors.MailNotSetUp();
        }
        var normalized = AccountRules.NormalizeEmail(email);
        var account = await accounts.FindEmailAsync(normalized, ct) ?? throw ApiErrors.UnknownEmail();
        var token = Secrets.NewToken();
        var now = clock.GetUtcNow();
        await using (var connection = await database.OpenAsync(ct))
        {
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO recovery_tokens (token_hash, player_id, created_utc, expires_utc) VALUES (@hash, @playerId, @now, @expires)",
                new
                {
                    hash = Secrets.Hash(token),
                    playerId = account.PlayerId,
                    now = now.ToUnixTimeMilliseconds(),
                    expires = now.AddMinutes(options.Value.RecoveryTokenLifetimeMinutes).ToUnixTimeMilliseconds(),
                }, cancellationToken: ct));
        }
        var link = $"{PublicBaseUrl()}{BackendRoutes.RecoveryReset}#token={token}";
        await mail.SendAsync(account.Email, "Reset your Boxbots password",
            $"""
            Someone asked to reset the password of the Boxbots account of this address.

            To choose a new password, open this link within {options.Value.RecoveryTokenLifetimeMinutes} minutes:
            {link}

            If it was not you, ignore this e-mail; your password stays as it is.
            """, ct);
        log.LogInformation("Recovery e-mail sent for player {PlayerId}", account.PlayerId);
    }

    /// <summary>Sets the new password, spends the token (and every other of that account) and ends all sessions.</summary>
    public async Task ResetAsync(string? token, string? newPassword, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token))
        {
            throw ApiErrors.InvalidRecoveryToken();
        }
        AccountRules.CheckPassword(newPassword);
        var hash = await hasher.HashAsync(newPassword!);
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            var now = clock.NowMs();
            var playerId = await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
                "UPDATE recovery_tokens SET used_utc = @now WHERE token_hash = @hash AND used_utc IS NULL AND expires_utc > @now RETURNING player_id",
                new { now, hash = Secrets.Hash(token) }, transaction, cancellationToken: ct)) ?? throw ApiErrors.InvalidRecoveryToken();
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE recovery_tokens SET used_utc = @now WHERE player_id = @playerId AND used_utc IS NULL",
                new { now, playerId }, transaction, cancellationToken: ct));
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE email_accounts SET password_hash = @hash WHERE player_id = @playerId", new { hash, playerId }, transaction, cancellationToken: ct));
            await SessionStore.RevokeAllAsync(connection, transaction, playerId, ct);
            log.LogInformation("Password reset for player {PlayerId}", playerId);
            return true;
        }, ct);
    }

    private string PublicBaseUrl()
    {
        var configured = options.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured.TrimEnd('/');
        }
        // Never the request's Host header: a forged one would send the player's token to someone else.
        return (server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1").TrimEnd('/');
    }
}
