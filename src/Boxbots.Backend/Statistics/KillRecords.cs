/*
 * Stores the relay's kill reports and resolves session tickets to players. RecordAsync validates
 * the report, then in one transaction checks the killer, inserts the record and has
 * StatisticsStore add the kill, so the record and the total are committed together. The record id
 * makes retries harmless to the total: a repeated report changes nothing and is answered with the
 * current count. CheckSessionAsync is independent of this and only reads.
 */
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Statistics;

/// <summary>
/// Kills as the relay reports them: each record counts once (by its id) and moves the killer's "kill_online" by
/// exactly 1. These records are the statistic's only source.
/// </summary>
public sealed class KillRecords(Database database, StatisticsStore statistics, TimeProvider clock)
{
    public const string KillStatistic = "kill_online";

    public Task<KillRecordResult> RecordAsync(KillRecordRequest request, CancellationToken ct)
    {
        if (request.RecordId is not { Length: > 0 and <= 100 })
        {
            throw ApiErrors.BadRequest("The record id must be 1 to 100 characters long.");
        }
        // The room must be present but may be empty. The victim is optional: null does not match
        // the length pattern and so passes, and it cannot equal the killer in the next check
        // either.
        if (request.Room is not { Length: <= 200 } || request.KillerPlayerId is not { Length: > 0 and <= 64 } || request.VictimPlayerId is { Length: > 64 })
        {
            throw ApiErrors.BadRequest("A kill record needs a room and a killer's player id.");
        }
        if (request.KillerPlayerId == request.VictimPlayerId)
        {
            throw ApiErrors.BadRequest("A player cannot be credited for their own death.");
        }
        return database.InTransactionAsync(async (connection, transaction) =>
        {
            if (await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                    "SELECT id FROM players WHERE id = @id", new { id = request.KillerPlayerId }, transaction, cancellationToken: ct)) is null)
            {
                throw ApiErrors.NotFound("The killer is not a player of this service.");
            }
            // A conflict inserts nothing and raises no error, so the affected row count tells a
            // new record (1) from a repeated one (0).
            var inserted = await connection.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO kill_records (record_id, room, killer_id, victim_id, at_utc, received_utc)
                VALUES (@RecordId, @Room, @KillerPlayerId, @VictimPlayerId, @at, @now) ON CONFLICT DO NOTHING
                """,
                new { request.RecordId, request.Room, request.KillerPlayerId, request.VictimPlayerId, at = request.AtUtc.ToUnixTimeMilliseconds(), now = clock.NowMs() },
                transaction, cancellationToken: ct));
            if (inserted == 0)
            {
                var killer = await connection.ExecuteScalarAsync<string>(new CommandDefinition(
                    "SELECT killer_id FROM kill_records WHERE record_id = @RecordId", new { request.RecordId }, transaction, cancellationToken: ct));
                // A repeat must name the same killer as the stored record. If "r1" was stored for
                // player A, sending it again for A returns the count with false, while sending it
                // for B is refused.
                if (killer != request.KillerPlayerId)
                {
                    throw ApiErrors.RequestIdReused();
                }
                var (_, kills) = await statistics.CurrentAsync(connection, transaction, KillStatistic, request.KillerPlayerId, ct);
                return new KillRecordResult(false, kills);
            }
            // Reached only after a real insert, which is what ties each increment of 1 to one
            // stored record.
            return new KillRecordResult(true, await statistics.AddFromServerAsync(connection, transaction, KillStatistic, request.KillerPlayerId, 1, ct));
        }, ct);
    }

    /// <summary>The player of a live session ticket, for the relay to bind a connection to.</summary>
    public async Task<SessionCheckResult> CheckSessionAsync(SessionCheckRequest request, CancellationToken ct)
    {
        // A null ticket or one of another length is refused with the same error as an unknown one,
        // without opening a connection.
        if (request.SessionTicket is not { Length: 43 } ticket)
        {
            throw EconomyErrors.SessionNotFound();
        }
        await using var connection = await database.OpenAsync(ct);
        // Sessions are found by the ticket's hash. One whose expiry equals the current time
        // already counts as expired.
        var row = await connection.QuerySingleOrDefaultAsync<(string PlayerId, string? DisplayName, long ExpiresUtc)>(new CommandDefinition(
            """
            SELECT s.player_id, p.display_name, s.expires_utc FROM sessions s JOIN players p ON p.id = s.player_id
            WHERE s.ticket_hash = @hash AND s.expires_utc > @now
            """,
            new { hash = Secrets.Hash(ticket), now = clock.NowMs() }, cancellationToken: ct));
        // Without a matching row Dapper returns the default tuple, whose PlayerId is null.
        return row.PlayerId is null
            ? throw EconomyErrors.SessionNotFound()
            : new SessionCheckResult(row.PlayerId, row.DisplayName, ClockExtensions.FromMs(row.ExpiresUtc));
    }
}
