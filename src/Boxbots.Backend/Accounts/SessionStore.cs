using System.Data.Common;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>Session tickets: random, handed to the player once, stored only as their hash, with an expiry.</summary>
public sealed class SessionStore(Database database, TimeProvider clock, IOptions<BackendOptions> options)
{
    /// <summary>Starts a session for the player, inside the caller's transaction; returns the ticket and its expiry.</summary>
    public async Task<(string Ticket, DateTimeOffset Expires)> CreateAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct)
    {
        var ticket = Secrets.NewToken();
        var now = clock.GetUtcNow();
        var expires = now.AddMinutes(options.Value.SessionLifetimeMinutes);
        // Expired sessions of this player are dropped here, so the table does not grow without end.
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM sessions WHERE player_id = @playerId AND expires_utc <= @now",
            new { playerId, now = now.ToUnixTimeMilliseconds() }, transaction, cancellationToken: ct));
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO sessions (ticket_hash, player_id, created_utc, expires_utc) VALUES (@hash, @playerId, @now, @expires)",
            new { hash = Secrets.Hash(ticket), playerId, now = now.ToUnixTimeMilliseconds(), expires = expires.ToUnixTimeMilliseconds() },
            transaction, cancellationToken: ct));
        return (ticket, expires);
    }

    /// <summary>The player of a live session, or null for an unknown, malformed or expired ticket.</summary>
    public async Task<string?> FindPlayerAsync(string ticket, CancellationToken ct)
    {
        if (ticket.Length != 43)
        {
            return null;
        }
        await using var connection = await database.OpenAsync(ct);
        return await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
            "SELECT player_id FROM sessions WHERE ticket_hash = @hash AND expires_utc > @now",
            new { hash = Secrets.Hash(ticket), now = clock.NowMs() }, cancellationToken: ct));
    }

    public async Task RevokeAsync(string ticket, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await connection.ExecuteAsync(new CommandDefinition("DELETE FROM sessions WHERE ticket_hash = @hash", new { hash = Secrets.Hash(ticket) }, cancellationToken: ct));
    }

    /// <summary>Ends every session of the player (after a password reset), inside the caller's transaction.</summary>
    public static Task RevokeAllAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct) =>
        connection.ExecuteAsync(new CommandDefinition("DELETE FROM sessions WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: ct));
}
