/*
 * Maps a sign-in credential to a player and answers with a new session ticket. A credential is
 * either a row of logins (kind and key) or a row of email_accounts with a password hash. Every
 * sign-in and registration ends in StartSessionAsync inside a transaction. A new account goes
 * through CreatePlayerAsync, which also opens the wallet and grants the starter items, so player,
 * credential and session are committed together. Uniqueness is settled by the inserts with ON
 * CONFLICT DO NOTHING; the lookups before them give earlier and more precise errors.
 */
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
        // The key is taken as given and nothing here proves that the caller owns it, so a
        // provider's token must be verified before this call. The loop runs again only after a
        // lost race; other paths return or throw.
        while (true)
        {
            // A new transaction for each pass, covering lookup, creation and session, so a failure
            // before the commit leaves no player without a login.
            await using var write = await database.BeginWriteAsync(ct);
            var (connection, transaction) = (write.Connection, write.Transaction);
            var playerId = await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
                "SELECT player_id FROM logins WHERE kind = @kind AND login_key = @key", new { kind, key }, transaction, cancellationToken: ct));
            // Taken before playerId is filled in below, because it becomes NewlyCreated in the
            // answer.
            var created = playerId is null;
            if (playerId is null)
            {
                if (!createAccount)
                {
                    throw ApiErrors.AccountNotFound();
                }
                playerId = await CreatePlayerAsync(connection, transaction, null, ct);
                var inserted = await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO logins (kind, login_key, player_id, created_utc) VALUES (@kind, @key, @playerId, @now) ON CONFLICT DO NOTHING",
                    new { kind, key, playerId, now = clock.NowMs() }, transaction, cancellationToken: ct));
                if (inserted == 0)
                {
                    // A parallel first sign-in with the same key won (PostgreSQL only): use its account.
                    await transaction.RollbackAsync(ct);
                    // The rollback has dropped the player, wallet and starter items made in this
                    // pass. The next pass finds the winner's row, so both callers get the same
                    // player and this one reports NewlyCreated as false.
                    continue;
                }
            }
            var result = await StartSessionAsync(connection, transaction, playerId, created, ct);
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
        // An early answer that saves the hashing; the insert below still decides if two
        // registrations of one address run side by side.
        if (await FindEmailAsync(email, ct) is not null)
        {
            throw ApiErrors.EmailTaken();
        }
        // Hashed before the write transaction opens, so that the transaction is not held while the
        // hash is computed.
        var hash = await hasher.HashAsync(request.Password);
        await using var write = await database.BeginWriteAsync(ct);
        var (connection, transaction) = (write.Connection, write.Transaction);
        var playerId = await CreatePlayerAsync(connection, transaction, displayName, ct);
        // False means that another registration took the address after the lookup. Throwing here
        // skips the commit, so the player created just above is not kept.
        if (!await InsertEmailAsync(connection, transaction, playerId, email, null, hash, ct))
        {
            throw ApiErrors.EmailTaken();
        }
        var result = await StartSessionAsync(connection, transaction, playerId, true, ct);
        await transaction.CommitAsync(ct);
        return result;
    }

    public async Task<LoginResult> SignInWithEmailAsync(string? email, string? password, CancellationToken ct)
    {
        var normalized = AccountRules.NormalizeEmail(email);
        var account = await FindEmailAsync(normalized, ct) ?? throw ApiErrors.UnknownEmail();
        // An empty password is refused without running the hasher; otherwise the hasher checks the
        // password against the stored hash.
        if (string.IsNullOrEmpty(password) || !await hasher.VerifyAsync(password, account.PasswordHash))
        {
            throw ApiErrors.WrongPassword();
        }
        // The password has been checked by now, so the transaction covers only the new session.
        return await database.InTransactionAsync((c, t) => StartSessionAsync(c, t, account.PlayerId, false, ct), ct);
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
            if (await connection.ExecuteScalarAsync<string>(new CommandDefinition(
                    "SELECT player_id FROM email_accounts WHERE player_id = @playerId", new { playerId }, cancellationToken: ct)) is not null)
            {
                throw ApiErrors.AccountAlreadyLinked();
            }
            // A null user name skips this check, so any number of accounts can go without one.
            if (username is not null && await connection.ExecuteScalarAsync<string>(new CommandDefinition(
                    "SELECT player_id FROM email_accounts WHERE username = @username", new { username }, cancellationToken: ct)) is not null)
            {
                throw ApiErrors.UsernameTaken();
            }
        }
        if (await FindEmailAsync(email, ct) is not null)
        {
            throw ApiErrors.EmailTaken();
        }
        // Hashing sits between the early checks and the transaction, which leaves time for a
        // parallel call; the checks are therefore repeated inside the transaction.
        var hash = await hasher.HashAsync(request.Password);
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            // A parallel link of this account or this user name may have won meanwhile.
            if (await connection.ExecuteScalarAsync<string>(new CommandDefinition(
                    "SELECT player_id FROM email_accounts WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: ct)) is not null)
            {
                throw ApiErrors.AccountAlreadyLinked();
            }
            if (username is not null && await connection.ExecuteScalarAsync<string>(new CommandDefinition(
                    "SELECT player_id FROM email_accounts WHERE username = @username", new { username }, transaction, cancellationToken: ct)) is not null)
            {
                throw ApiErrors.UsernameTaken();
            }
            // A skipped insert does not say which value clashed. The two selects above report a
            // linked account or a used name, and what remains is answered as a taken address.
            return await InsertEmailAsync(connection, transaction, playerId, email, username, hash, ct) ? true : throw ApiErrors.EmailTaken();
        }, ct);
        return await AccountInfoAsync(playerId, ct);
    }

    public async Task<AccountInfoResult> AccountInfoAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        // Expects the player to exist: QuerySingleAsync throws when there is no row. Dapper fills
        // tuples by column position, so the order of the selected columns must match the tuple.
        var player = await connection.QuerySingleAsync<(string? DisplayName, long CreatedUtc)>(new CommandDefinition(
            "SELECT display_name, created_utc FROM players WHERE id = @playerId", new { playerId }, cancellationToken: ct));
        // Without a row this yields a tuple of nulls, which is how an account without e-mail shows
        // up below.
        var email = await connection.QuerySingleOrDefaultAsync<(string? Email, string? Username)>(new CommandDefinition(
            "SELECT email, username FROM email_accounts WHERE player_id = @playerId", new { playerId }, cancellationToken: ct));
        var logins = (await connection.QueryAsync<string>(new CommandDefinition(
            "SELECT kind FROM logins WHERE player_id = @playerId ORDER BY kind", new { playerId }, cancellationToken: ct))).ToList();
        // E-mail sign-in has its own table, so its kind is added by hand after the sorted ones:
        // logins "custom" and "google" plus an address give "custom", "google", "email".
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
        var row = await connection.QuerySingleOrDefaultAsync<(string? Id, string? DisplayName)>(new CommandDefinition(
            "SELECT id, display_name FROM players WHERE id = @playerId", new { playerId }, cancellationToken: ct));
        // The id is tested, not the name, because an existing player may have no display name.
        return row.Id is not null ? new ProfileResult(row.Id, row.DisplayName) : throw ApiErrors.NotFound("This player does not exist.");
    }

    public async Task<ProfileResult> UpdateDisplayNameAsync(string playerId, string? displayName, CancellationToken ct)
    {
        // The checked, trimmed form is both stored and returned, so the caller should show this
        // name and not the typed one: " Bob " becomes "Bob".
        var name = AccountRules.CheckDisplayName(displayName);
        await using var connection = await database.OpenAsync(ct);
        await connection.ExecuteAsync(new CommandDefinition("UPDATE players SET display_name = @name WHERE id = @playerId", new { name, playerId }, cancellationToken: ct));
        return new ProfileResult(playerId, name);
    }

    /// <summary>
    /// Expects an address already passed through NormalizeEmail. It reads on its own connection,
    /// outside the caller's transaction, so a null result does not reserve the address.
    /// </summary>
    internal async Task<EmailAccountRow?> FindEmailAsync(string email, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<EmailAccountRow>(new CommandDefinition(
            "SELECT player_id, email, password_hash FROM email_accounts WHERE email = @email", new { email }, cancellationToken: ct));
    }

    /// <summary>
    /// Runs in the caller's transaction and does not commit. The caller must add a credential
    /// before committing, or nobody could sign in to the player.
    /// </summary>
    private async Task<string> CreatePlayerAsync(DbConnection connection, DbTransaction transaction, string? displayName, CancellationToken ct)
    {
        var playerId = Secrets.NewId();
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO players (id, display_name, created_utc) VALUES (@playerId, @displayName, @now)",
            new { playerId, displayName, now = clock.NowMs() }, transaction, cancellationToken: ct));
        await wallets.OpenAsync(connection, transaction, playerId, ct);
        foreach (var starter in title.Config.StarterItems)
        {
            // Every configured starter item must exist in the catalogue under its version, as the
            // null-forgiving mark takes the lookup's result for granted.
            await inventory.GrantAsync(connection, transaction, playerId, starter.CatalogVersion,
                title.Item(starter.CatalogVersion, starter.ItemId)!, starter.Uses, null, 0, ct);
        }
        return playerId;
    }

    /// <summary>
    /// True when the one row was written, false when a uniqueness conflict made the insert do
    /// nothing. The conflict clause names no column, so it covers any unique value of the table.
    /// </summary>
    private async Task<bool> InsertEmailAsync(
        DbConnection connection, DbTransaction transaction, string playerId, string email, string? username, string hash, CancellationToken ct) =>
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO email_accounts (player_id, email, username, password_hash, created_utc)
            VALUES (@playerId, @email, @username, @hash, @now) ON CONFLICT DO NOTHING
            """,
            new { playerId, email, username, hash, now = clock.NowMs() }, transaction, cancellationToken: ct)) == 1;

    /// <summary>
    /// Reads the name in the same transaction, so a player created moments ago is visible. The
    /// ticket must reach the client only after the commit, since a rollback would undo its session.
    /// </summary>
    private async Task<LoginResult> StartSessionAsync(DbConnection connection, DbTransaction transaction, string playerId, bool created, CancellationToken ct)
    {
        var (ticket, expires) = await sessions.CreateAsync(connection, transaction, playerId, ct);
        var displayName = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT display_name FROM players WHERE id = @playerId", new { playerId }, transaction, cancellationToken: ct));
        return new LoginResult(playerId, ticket, expires, created, displayName);
    }
}
