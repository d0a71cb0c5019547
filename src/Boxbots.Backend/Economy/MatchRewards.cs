using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Match records and timed drops, decided on the server's clock: a drop needs an open match and the interval since
/// the player's last drop (kept in the database, so signing out or a new session does not shorten it), and a day
/// pays at most a set number of drops. The amount is the server's, never the game's.
/// </summary>
public sealed class MatchRewards(Database database, WalletStore wallets, TimeProvider clock, IOptions<RewardOptions> options)
{
    /// <summary>Opens a match for the player (closing one left open) and answers its id.</summary>
    public Task<string> StartAsync(string playerId, CancellationToken ct) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            var now = clock.NowMs();
            await EnsureTimerAsync(connection, transaction, playerId, ct);
            var started = await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE reward_timers SET last_start_utc = @now WHERE player_id = @playerId AND last_start_utc <= @latest",
                new { playerId, now, latest = now - options.Value.StartIntervalSeconds * 1000L }, transaction, cancellationToken: ct));
            if (started == 0)
            {
                throw EconomyErrors.StartTooSoon();
            }
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE matches SET ended_utc = @now WHERE player_id = @playerId AND ended_utc IS NULL", new { playerId, now }, transaction, cancellationToken: ct));
            var id = Secrets.NewId();
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO matches (id, player_id, started_utc, ended_utc) VALUES (@id, @playerId, @now, NULL)",
                new { id, playerId, now }, transaction, cancellationToken: ct));
            return id;
        }, ct);

    /// <summary>Closes the player's open match, once; answers its id.</summary>
    public Task<string> EndAsync(string playerId, CancellationToken ct) =>
        database.InTransactionAsync(async (connection, transaction) =>
            await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
                "UPDATE matches SET ended_utc = @now WHERE player_id = @playerId AND ended_utc IS NULL RETURNING id",
                new { playerId, now = clock.NowMs() }, transaction, cancellationToken: ct)) ?? throw EconomyErrors.NoOpenMatch(), ct);

    /// <summary>Pays one coin drop (doubled with live VIP) if one is due; answers the gold paid.</summary>
    public Task<long> DropCoinAsync(string playerId, CancellationToken ct) =>
        DropAsync(playerId, "drop:coin", options.Value.CoinDrop, options.Value.CoinIntervalSeconds, vipDoubles: true, ct);

    /// <summary>Pays one plain drop if one is due; answers the gold paid.</summary>
    public Task<long> DropNodAsync(string playerId, CancellationToken ct) =>
        DropAsync(playerId, "drop:nod", options.Value.NodDrop, options.Value.NodIntervalSeconds, vipDoubles: false, ct);

    private Task<long> DropAsync(string playerId, string reason, long amount, int intervalSeconds, bool vipDoubles, CancellationToken ct) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            var now = clock.NowMs();
            var open = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                "SELECT id FROM matches WHERE player_id = @playerId AND ended_utc IS NULL", new { playerId }, transaction, cancellationToken: ct));
            if (open is null)
            {
                throw EconomyErrors.NoOpenMatch();
            }
            await EnsureTimerAsync(connection, transaction, playerId, ct);
            var day = now / 86_400_000;
            var timer = await connection.QuerySingleAsync<(long LastDrop, long Day, long Drops)>(new CommandDefinition(
                "SELECT last_drop_utc, drop_day, drops_today FROM reward_timers WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: ct));
            var dropsToday = timer.Day == day ? timer.Drops : 0;
            if (dropsToday >= options.Value.DailyDropCap)
            {
                throw EconomyErrors.DailyCapReached();
            }
            // The conditional update is the guard: of many calls at once, only one finds the interval passed.
            var paid = await connection.ExecuteAsync(new CommandDefinition(
                """
                UPDATE reward_timers SET last_drop_utc = @now, drop_day = @day, drops_today = @drops
                WHERE player_id = @playerId AND last_drop_utc <= @latest AND last_drop_utc = @last
                """,
                new { playerId, now, day, drops = dropsToday + 1, latest = now - intervalSeconds * 1000L, last = timer.LastDrop }, transaction, cancellationToken: ct));
            if (paid == 0)
            {
                throw EconomyErrors.DropNotReady();
            }
            if (vipDoubles && await HasVipAsync(connection, transaction, playerId, now, ct))
            {
                amount *= 2;
            }
            await wallets.ChangeAsync(connection, transaction, playerId, "TH", amount, reason, open, ct);
            return amount;
        }, ct);

    private static Task EnsureTimerAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct) =>
        connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO reward_timers (player_id, last_start_utc, last_drop_utc, drop_day, drops_today)
            VALUES (@playerId, 0, 0, 0, 0) ON CONFLICT DO NOTHING
            """,
            new { playerId }, transaction, cancellationToken: ct));

    private static async Task<bool> HasVipAsync(DbConnection connection, DbTransaction transaction, string playerId, long now, CancellationToken ct) =>
        await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            """
            SELECT COUNT(*) FROM item_instances WHERE player_id = @playerId AND item_id = 'vipx'
              AND (expires_utc IS NULL OR expires_utc > @now) AND (remaining_uses IS NULL OR remaining_uses > 0)
            """,
            new { playerId, now }, transaction, cancellationToken: ct)) > 0;
}
