using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Title;
using Dapper;

namespace Boxbots.Backend.Accounts;

/// <summary>Accounts: creation, every kind of sign-in, e-mail linking, profile and display name.</summary>
public sealed class AccountService(
    Database database, SessionStore sessions, WalletStore wallets, InventoryStore inventory, TitleCatalog title, PasswordHasher hasher,
    TimeProvider clock)
{
    /// <summary>
    /// Signs in with a login of the given kind ("custom", "android", "ios", "google", "facebook") and key, creating
    /// the account when it is new and <paramref name="createAccount"/> is set.
    /// </summary>
    public async Task<LoginResult> SignInAsync(string kind, string key, bool createAccount, CancellationToken ct)
    {
        while (true)
        {
            await using var write = await database.BeginWriteAsync(ct);
            var (connection, transaction) = (write.Connection, write.Transaction);
            var playerId = await connection.QuerySingleOrDefaultAsync<string>(
                "SELECT player_id FROM logins WHERE kind = @kind AND login_key = @key", new { kind, key }, transaction);
            var created = playerId is null;
            if (playerId is null)
            {
                if (!createAccount)
                {
                    throw ApiErrors.AccountNotFound();
                }
                playerId = await CreatePlayerAsync(connection, transaction, null);
                var inserted = await connection.ExecuteAsync(
                    "INSERT INTO logins (kind, login_key, player_id, created_utc) VALUES (@kind, @key, @playerId, @now) ON CONFLICT DO NOTHING",
                    new { kind, key, playerId, now = clock.NowMs() }, transaction);
                if (inserted == 0)
                {
                    // A parallel first sign-in with the same key won (PostgreSQL only): use its account.
                    await transaction.RollbackAsync(ct);
                    continue;
                }
            }
            var result = await StartSessionAsync(connection, transaction, playerId, created);
            await transaction.CommitAsync(ct);
            return result;
        }
    }

    /// <summary>Creates an account that signs in with e-mail and password, and signs in to it.</summary>
    public async Task<LoginResult> RegisterEmailAsync(RegisterEmailRequest request, CancellationToken ct)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        AccountRules.CheckPassword(request.Password);
        var displayName = request.DisplayName is null ? null : AccountRules.CheckDisplayName(request.DisplayName);
        if (await FindEmailAsync(email, ct) is not null)
        {
            throw ApiErrors.EmailTaken();
        }
        var hash = await hasher.HashAsync(request.Password);
        await using var write = await database.BeginWriteAsync(ct);
        var (connection, transaction) = (write.Connection, write.Transaction);
        var playerId = await CreatePlayerAsync(connection, transaction, displayName);
        if (!await InsertEmailAsync(connection, transaction, playerId, email, null, hash))
        {
            throw ApiErrors.EmailTaken();
        }
        var result = await StartSessionAsync(connection, transaction, playerId, true);
        await transaction.CommitAsync(ct);
        return result;
    }

    public async Task<LoginResult> SignInWithEmailAsync(string? email, string? password, CancellationToken ct)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        var account = await FindEmailAsync(normalized, ct) ?? throw ApiErrors.UnknownEmail();
        if (string.IsNullOrEmpty(password) || !await hasher.VerifyAsync(password, account.PasswordHash))
        {
            throw ApiErrors.WrongPassword();
        }
        return await database.InTransactionAsync((c, t) => StartSessionAsync(c, t, account.PlayerId, false), ct);
    }

    /// <summary>
    /// Adds e-mail and password (and an optional user name) to an account that has none. Every check that needs no
    /// password hash runs first, so a refused call costs no hashing; an account that already has an address is told
    /// so whatever address it names, so it learns nothing about other accounts' addresses.
    /// </summary>
    public async Task<AccountInfoResult> LinkEmailAsync(string playerId, LinkEmailRequest request, CancellationToken ct)
    {
        var email = AccountRules.NormalizeEmail(request.Email);
        AccountRules.CheckPassword(request.Password);
        var username = request.Username is null ? null : AccountRules.CheckUsername(request.Username);
        await using (var connection = await database.OpenAsync(ct))
        {
            if (await connection.ExecuteScalarAsync<string>(
                    "SELECT player_id FROM email_accounts WHERE player_id = @playerId", new { playerId }) is not null)
            {
                throw ApiErrors.AccountAlreadyLinked();
            }
            if (username is not null && await connection.ExecuteScalarAsync<string>(
                    "SELECT player_id FROM email_accounts WHERE username = @username", new { username }) is not null)
            {
                throw ApiErrors.UsernameTaken();
            }
        }
        if (await FindEmailAsync(email, ct) is not null)
        {
            throw ApiErrors.EmailTaken();
        }
        var hash = await hasher.HashAsync(request.Password);
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            // A parallel link of this account or this user name may have won meanwhile.
            if (await connection.ExecuteScalarAsync<string>(
                    "SELECT player_id FROM email_accounts WHERE player_id = @playerId", new { playerId }, transaction) is not null)
            {
                throw ApiErrors.AccountAlreadyLinked();
            }
            if (username is not null && await connection.ExecuteScalarAsync<string>(
                    "SELECT player_id FROM email_accounts WHERE username = @username", new { username }, transaction) is not null)
            {
                throw ApiErrors.UsernameTaken();
            }
            return await InsertEmailAsync(connection, transaction, playerId, email, username, hash) ? true : throw ApiErrors.EmailTaken();
        }, ct);
        return await AccountInfoAsync(playerId, ct);
    }

    public async Task<AccountInfoResult> AccountInfoAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var player = await connection.QuerySingleAsync<(string? DisplayName, long CreatedUtc)>(
            "SELECT display_name, created_utc FROM players WHERE id = @playerId", new { playerId });
        var email = await connection.QuerySingleOrDefaultAsync<(string? Email, string? Username)>(
            "SELECT email, username FROM email_accounts WHERE player_id = @playerId", new { playerId });
        var logins = (await connection.QueryAsync<string>(
            "SELECT kind FROM logins WHERE player_id = @playerId ORDER BY kind", new { playerId })).ToList();
        if (email.Email is not null)
        {
            logins.Add("email");
        }
        return new AccountInfoResult(playerId, player.DisplayName, email.Email, email.Username,
            ClockExtensions.FromMs(player.CreatedUtc), logins);
    }

    /// <summary>The public profile of any player.</summary>
    public async Task<ProfileResult> ProfileAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var row = await connection.QuerySingleOrDefaultAsync<(string? Id, string? DisplayName)>(
            "SELECT id, display_name FROM players WHERE id = @playerId", new { playerId });
        return row.Id is not null ? new ProfileResult(row.Id, row.DisplayName) : throw ApiErrors.NotFound("This player does not exist.");
    }

    public async Task<ProfileResult> UpdateDisplayNameAsync(string playerId, string? displayName, CancellationToken ct)
    {
        var name = AccountRules.CheckDisplayName(displayName);
        await using var connection = await database.OpenAsync(ct);
        await connection.ExecuteAsync("UPDATE players SET display_name = @name WHERE id = @playerId", new { name, playerId });
        return new ProfileResult(playerId, name);
    }

    internal async Task<EmailAccountRow?> FindEmailAsync(string email, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<EmailAccountRow>(
            "SELECT player_id, email, password_hash FROM email_accounts WHERE email = @email", new { email });
    }

    private async Task<string> CreatePlayerAsync(DbConnection connection, DbTransaction transaction, string? displayName)
    {
        var playerId = Secrets.NewId();
        await connection.ExecuteAsync(
            "INSERT INTO players (id, display_name, created_utc) VALUES (@playerId, @displayName, @now)",
            new { playerId, displayName, now = clock.NowMs() }, transaction);
        await wallets.OpenAsync(connection, transaction, playerId);
        foreach (var starter in title.Config.StarterItems)
        {
            await inventory.GrantAsync(connection, transaction, playerId, starter.CatalogVersion,
                title.Item(starter.CatalogVersion, starter.ItemId)!, starter.Uses, null, 0);
        }
        return playerId;
    }

    private async Task<bool> InsertEmailAsync(
        DbConnection connection, DbTransaction transaction, string playerId, string email, string? username, string hash) =>
        await connection.ExecuteAsync(
            """
            INSERT INTO email_accounts (player_id, email, username, password_hash, created_utc)
            VALUES (@playerId, @email, @username, @hash, @now) ON CONFLICT DO NOTHING
            """,
            new { playerId, email, username, hash, now = clock.NowMs() }, transaction) == 1;

    private async Task<LoginResult> StartSessionAsync(DbConnection connection, DbTransaction transaction, string playerId, bool created)
    {
        var (ticket, expires) = await sessions.CreateAsync(connection, transaction, playerId);
        var displayName = await connection.ExecuteScalarAsync<string?>(
            "SELECT display_name FROM players WHERE id = @playerId", new { playerId }, transaction);
        return new LoginResult(playerId, ticket, expires, created, displayName);
    }
}
