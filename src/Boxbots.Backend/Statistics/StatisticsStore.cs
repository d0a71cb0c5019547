/*
 * Keeps one row per statistic, period and player, and ranks those rows into leaderboards. Player
 * posts enter through UpdateAsync, which checks them, and server values through
 * AddFromServerAsync, which joins the caller's transaction; both write through MergeAsync, where
 * the statistic's aggregation decides how old and new values combine. Config resolves a name or
 * throws, and Period numbers the current period from the clock, so reads and writes meet on the
 * same key. TopAsync and AroundAsync share RowsAsync for the ordered rows and Result for the
 * answer.
 */
using System.Data.Common;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Title;
using Dapper;

namespace Boxbots.Backend.Statistics;

/// <summary>Player statistics per reset period and the leaderboards ranked on them.</summary>
public sealed class StatisticsStore(Database database, TitleCatalog title, TimeProvider clock)
{
    // Ties go to whoever reached the value first.
    private const string Ranking = "ORDER BY s.value DESC, s.updated_utc ASC, s.player_id ASC";

    /// <summary>Largest value one post may carry, either way.</summary>
    public const long MaxPostValue = 1_000_000_000_000;

    /// <summary>A stored value never leaves ±this, so sums cannot overflow a 64-bit column.</summary>
    public const long MaxStoredValue = 1_000_000_000_000_000;

    public async Task<StatisticsResult> UpdateAsync(string playerId, StatisticsUpdateRequest request, CancellationToken ct)
    {
        // A missing list and an empty one are different errors: null is reported as a missing
        // field, 0 or more than 25 entries as a bad request.
        var updates = request.Statistics ?? throw ApiErrors.Missing("statistics");
        if (updates.Count is 0 or > 25)
        {
            throw ApiErrors.BadRequest("Send 1 to 25 statistics at a time.");
        }
        // Every name is resolved and every value checked before the transaction opens, so one bad
        // entry refuses the whole post with nothing written. The configs keep the order of the
        // updates, which the loop below relies on when it pairs them by index.
        var configs = updates.Select(u => Config(u.Name)).ToList();
        foreach (var (config, update) in configs.Zip(updates))
        {
            if (config.ServerOnly)
            {
                throw EconomyErrors.StatisticReadOnly(config.Name);
            }
            if (update.Value is > MaxPostValue or < -MaxPostValue)
            {
                throw EconomyErrors.ValueOutOfRange(MaxPostValue);
            }
        }
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            // Entries are merged in the order sent, and a name may occur twice: 3 and then 4 add 7
            // to a Sum statistic, while a Last statistic ends at 4.
            for (var i = 0; i < updates.Count; i++)
            {
                await MergeAsync(connection, transaction, configs[i], playerId, updates[i].Value, ct);
            }
            // The value is not used; the delegate just has to return one.
            return true;
        }, ct);
        // Read after the transaction on a connection of its own. The answer covers the player's
        // other statistics too, not only those posted.
        return await MineAsync(playerId, ct);
    }

    /// <summary>Adds a value decided by the server (a kill the relay reported) inside the caller's transaction; answers the new value.</summary>
    public async Task<long> AddFromServerAsync(DbConnection connection, DbTransaction transaction, string name, string playerId, long value, CancellationToken ct)
    {
        // The ServerOnly and MaxPostValue checks belong to UpdateAsync and do not apply here. The
        // value is combined by the statistic's own aggregation, so it is a true addition only for
        // Sum. Reading back on the same transaction makes the merged value visible before it is
        // committed.
        var config = Config(name);
        await MergeAsync(connection, transaction, config, playerId, value, ct);
        return (await CurrentAsync(connection, transaction, name, playerId, ct)).Value;
    }

    /// <summary>The current period of a statistic and the player's value in it (0 when none).</summary>
    public async Task<(long Period, long Value)> CurrentAsync(DbConnection connection, DbTransaction? transaction, string name, string playerId, CancellationToken ct)
    {
        var period = Period(Config(name));
        var value = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT value FROM statistics WHERE name = @name AND period = @period AND player_id = @playerId",
            new { name, period, playerId }, transaction, cancellationToken: ct));
        return (period, value ?? 0);
    }

    private Task MergeAsync(DbConnection connection, DbTransaction transaction, StatisticConfig config, string playerId, long value, CancellationToken ct)
    {
        // In the upsert, "statistics" is the stored row and "excluded" the incoming one. For Sum,
        // with 999,999,999,999,998 stored and 5 posted, the limit less 5 is 999,999,999,999,995;
        // the stored value is above that, so the result is the limit itself. The default arm
        // serves Last and simply replaces the value.
        var merge = config.Aggregation switch
        {
            // Clamped before adding: SQLite turns an overflowing sum into a REAL, which no reader can take as a 64-bit value.
            StatisticAggregation.Sum =>
                "CASE WHEN statistics.value > @max - excluded.value THEN @max WHEN statistics.value < -@max - excluded.value THEN -@max ELSE statistics.value + excluded.value END",
            StatisticAggregation.Max => "CASE WHEN excluded.value > statistics.value THEN excluded.value ELSE statistics.value END",
            StatisticAggregation.Min => "CASE WHEN excluded.value < statistics.value THEN excluded.value ELSE statistics.value END",
            _ => "excluded.value",
        };
        // The first value of a period is inserted as it is; the merge expression runs only when
        // the row exists. That expression is one of the fixed texts above, and the values travel
        // as parameters.
        return connection.ExecuteAsync(new CommandDefinition(
            $"""
            INSERT INTO statistics (name, period, player_id, value, updated_utc) VALUES (@name, @period, @playerId, @value, @now)
            ON CONFLICT (name, period, player_id) DO UPDATE SET value = {merge}, updated_utc = excluded.updated_utc
            """,
            new { name = config.Name, period = Period(config), playerId, value, now = clock.NowMs(), max = MaxStoredValue },
            transaction, cancellationToken: ct));
    }

    public async Task<StatisticsResult> MineAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var result = new List<StatisticValue>();
        foreach (var config in title.Statistics.Values)
        {
            var period = Period(config);
            var value = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT value FROM statistics WHERE name = @name AND period = @period AND player_id = @playerId",
                new { name = config.Name, period, playerId }, cancellationToken: ct));
            // A statistic without a row this period is left out, not reported as 0.
            if (value is not null)
            {
                result.Add(new StatisticValue(config.Name, value.Value, period));
            }
        }
        return new StatisticsResult(result);
    }

    /// <summary>Up to <paramref name="max"/> rows (at most 100) of the current period from position <paramref name="start"/>.</summary>
    public async Task<LeaderboardResult> TopAsync(string name, int start, int max, CancellationToken ct)
    {
        var config = Config(name);
        if (start < 0 || max is < 1 or > 100)
        {
            throw ApiErrors.BadRequest("Ask for 1 to 100 rows from a position of 0 or more.");
        }
        await using var connection = await database.OpenAsync(ct);
        var rows = await RowsAsync(connection, config, start, max, ct);
        // Positions count from 0, so a page starting at 20 numbers its first row 20. A start
        // beyond the last row gives an empty list.
        return Result(config, rows.Select((r, i) => new LeaderboardEntry(start + i, r.PlayerId, r.DisplayName, r.Value)));
    }

    /// <summary>
    /// Up to <paramref name="max"/> rows centred on the player. A player without a value this period is shown
    /// after everyone who has one, with the value 0.
    /// </summary>
    public async Task<LeaderboardResult> AroundAsync(string name, string playerId, int max, CancellationToken ct)
    {
        var config = Config(name);
        if (max is < 1 or > 100)
        {
            throw ApiErrors.BadRequest("Ask for 1 to 100 rows.");
        }
        var period = Period(config);
        await using var connection = await database.OpenAsync(ct);
        var mine = await connection.QuerySingleOrDefaultAsync<StatRow>(new CommandDefinition(
            "SELECT value, updated_utc FROM statistics WHERE name = @name AND period = @period AND player_id = @playerId",
            new { name, period, playerId }, cancellationToken: ct));
        int position;
        if (mine is not null)
        {
            // Counts the rows ranked ahead of the player, which is the zero-based position. The
            // condition spells out the order in Ranking, so the two must change together or the
            // position will not match the listed rows.
            position = await connection.ExecuteScalarAsync<int>(new CommandDefinition(
                """
                SELECT COUNT(*) FROM statistics s WHERE s.name = @name AND s.period = @period
                  AND (s.value > @value OR (s.value = @value AND (s.updated_utc < @updated OR (s.updated_utc = @updated AND s.player_id < @playerId))))
                """,
                new { name, period, value = mine.Value, updated = mine.UpdatedUtc, playerId }, cancellationToken: ct));
        }
        else
        {
            // With no row of their own, the player comes after everyone: with 20 ranked players
            // the position is 20.
            position = await connection.ExecuteScalarAsync<int>(new CommandDefinition(
                "SELECT COUNT(*) FROM statistics WHERE name = @name AND period = @period", new { name, period }, cancellationToken: ct));
        }
        // Places about half the rows before the player. Position 10 with max 5 starts at 8 and
        // shows 8 to 12; position 1 would start at -1 and is raised to 0.
        var first = Math.Max(0, position - (max - 1) / 2);
        // An unranked player needs one place for the entry added below, hence max - 1. At position
        // 20 with max 5, first is 18, so rows 18 and 19 are read and the player follows as 20.
        var rows = await RowsAsync(connection, config, first, mine is null ? Math.Min(max - 1, position - first) : max, ct);
        var entries = rows.Select((r, i) => new LeaderboardEntry(first + i, r.PlayerId, r.DisplayName, r.Value)).ToList();
        if (mine is null)
        {
            var displayName = await connection.ExecuteScalarAsync<string?>(new CommandDefinition("SELECT display_name FROM players WHERE id = @playerId", new { playerId }, cancellationToken: ct));
            entries.Add(new LeaderboardEntry(position, playerId, displayName, 0));
        }
        return Result(config, entries);
    }

    private async Task<List<BoardRow>> RowsAsync(DbConnection connection, StatisticConfig config, int offset, int limit, CancellationToken ct)
    {
        // The limit is 0 when an unranked player asks for a single row or the board is empty; no
        // query is needed then.
        if (limit <= 0)
        {
            return [];
        }
        var rows = await connection.QueryAsync<BoardRow>(new CommandDefinition(
            $"""
            SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = @name AND s.period = @period {Ranking} LIMIT @limit OFFSET @offset
            """,
            new { name = config.Name, period = Period(config), limit, offset }, cancellationToken: ct));
        return rows.ToList();
    }

    private LeaderboardResult Result(StatisticConfig config, IEnumerable<LeaderboardEntry> entries)
    {
        // One clock reading serves both the version and the next reset, so the two describe the
        // same period even at a boundary.
        var now = clock.GetUtcNow();
        return new LeaderboardResult(config.Name, StatisticPeriods.Version(config.Reset, now), StatisticPeriods.NextReset(config.Reset, now), entries.ToList());
    }

    /// <summary>
    /// A reset deletes nothing here: once the number rises, lookups find no row and values start
    /// afresh. Hourly, second 7199 falls in period 1 and second 7200 in period 2.
    /// </summary>
    private long Period(StatisticConfig config) => StatisticPeriods.Version(config.Reset, clock.GetUtcNow());

    /// <summary>
    /// A null name gets the same not-found error as an unknown one, so callers can use the result
    /// unchecked.
    /// </summary>
    private StatisticConfig Config(string? name) =>
        name is not null && title.Statistics.TryGetValue(name, out var config) ? config : throw ApiErrors.StatisticNotFound(name ?? "");
}
