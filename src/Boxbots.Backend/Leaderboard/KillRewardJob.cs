using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Options;
using Boxbots.Backend.Statistics;
using Boxbots.Backend.Title;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Leaderboard;

/// <summary>
/// Pays the kill leaderboard at its reset (00:00 UTC): takes a snapshot of the ended day's best 100, pays each
/// "gem100" by tier (each unit with its 100 gems), then marks the day done; the new day's board starts empty by itself. Every step is a
/// transaction that a second service instance on the same PostgreSQL, or this one after a restart, finds done:
/// the snapshot is taken once per day, and each row is paid in the transaction that marks it paid.
/// </summary>
public sealed class KillRewardJob(
    Database database, TitleCatalog title, GrantService grants, WalletStore wallets, TimeProvider clock, IOptions<RewardOptions> options,
    ILogger<KillRewardJob> log) : BackgroundService
{
    // Ended days older than this are left alone: a service started after a long pause does not pay stale boards.
    private const int LookBackPeriods = 7;

    /// <summary>Pays every ended period not yet done; answers how many players were paid by this call.</summary>
    public async Task<int> RunDueAsync(CancellationToken ct)
    {
        if (!title.Statistics.TryGetValue(KillRecords.KillStatistic, out var config) || config.Reset == StatisticReset.Never)
        {
            return 0;
        }
        var current = StatisticPeriods.Version(config.Reset, clock.GetUtcNow());
        List<long> due;
        await using (var connection = await database.OpenAsync(ct))
        {
            due = (await connection.QueryAsync<long>(new CommandDefinition(
                """
                SELECT DISTINCT period FROM statistics WHERE name = @name AND period < @current AND period >= @oldest
                  AND period NOT IN (SELECT period FROM kill_reward_periods WHERE done_utc IS NOT NULL)
                ORDER BY period
                """,
                new { name = config.Name, current, oldest = current - LookBackPeriods }, cancellationToken: ct))).ToList();
        }
        if (due.Count > 0 && title.Item(LuckyService.CatalogVersion, KillRewardTiers.RewardItem) is null)
        {
            log.LogWarning("The kill leaderboard cannot be paid: the catalogue has no \"{Item}\"", KillRewardTiers.RewardItem);
            return 0;
        }
        var paid = 0;
        foreach (var period in due)
        {
            await SnapshotAsync(period, ct);
            paid += await PayAsync(period, int.MaxValue, ct);
        }
        return paid;
    }

    /// <summary>Records the period's best rows and their rewards, once; a second call (any instance) finds it taken.</summary>
    public Task SnapshotAsync(long period, CancellationToken ct) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            var now = clock.NowMs();
            // On PostgreSQL a concurrent twin waits on this row's key until the first commits, then inserts nothing.
            var first = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO kill_reward_periods (period, snapshot_utc, done_utc) VALUES (@period, @now, NULL) ON CONFLICT DO NOTHING",
                new { period, now }, transaction, cancellationToken: ct));
            if (first == 0)
            {
                return false;
            }
            var rows = (await connection.QueryAsync<(string PlayerId, long Value)>(new CommandDefinition(
                """
                SELECT player_id, value FROM statistics WHERE name = @name AND period = @period AND value > 0
                ORDER BY value DESC, updated_utc ASC, player_id ASC LIMIT @limit
                """,
                new { name = KillRecords.KillStatistic, period, limit = KillRewardTiers.Paid }, transaction, cancellationToken: ct))).ToList();
            for (var position = 0; position < rows.Count; position++)
            {
                await connection.ExecuteAsync(new CommandDefinition(
                    """
                    INSERT INTO kill_rewards (period, position, player_id, kills, gem100, paid_utc)
                    VALUES (@period, @position, @playerId, @kills, @gem100, NULL)
                    """,
                    new { period, position, playerId = rows[position].PlayerId, kills = rows[position].Value, gem100 = KillRewardTiers.Gem100For(position) },
                    transaction, cancellationToken: ct));
            }
            log.LogInformation("Kill leaderboard {Period}: snapshot of {Count} rows", period, rows.Count);
            return true;
        }, ct);

    /// <summary>
    /// Pays up to <paramref name="limit"/> unpaid rows of the period's snapshot, each in the transaction that marks it
    /// paid; marks the period done when none is left. Answers how many this call paid.
    /// </summary>
    public async Task<int> PayAsync(long period, int limit, CancellationToken ct)
    {
        var item = title.Item(LuckyService.CatalogVersion, KillRewardTiers.RewardItem)!;
        List<string> unpaid;
        await using (var connection = await database.OpenAsync(ct))
        {
            unpaid = (await connection.QueryAsync<string>(new CommandDefinition(
                "SELECT player_id FROM kill_rewards WHERE period = @period AND paid_utc IS NULL ORDER BY position",
                new { period }, cancellationToken: ct))).ToList();
        }
        var paid = 0;
        foreach (var playerId in unpaid.Take(limit))
        {
            try
            {
                paid += await PayOneAsync(period, playerId, item, ct) ? 1 : 0;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // One player's failed grant must not hold back the rest; the row stays unpaid for the next pass.
                log.LogError(e, "Kill leaderboard {Period}: paying player {PlayerId} failed", period, playerId);
            }
        }
        if (unpaid.Count <= limit)
        {
            await database.InTransactionAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition(
                """
                UPDATE kill_reward_periods SET done_utc = @now WHERE period = @period AND done_utc IS NULL
                  AND NOT EXISTS (SELECT 1 FROM kill_rewards WHERE period = @period AND paid_utc IS NULL)
                """,
                new { period, now = clock.NowMs() }, transaction, cancellationToken: ct)), ct);
        }
        if (paid > 0)
        {
            log.LogInformation("Kill leaderboard {Period}: paid {Count} players", period, paid);
        }
        return paid;
    }

    private Task<bool> PayOneAsync(long period, string playerId, CatalogItem item, CancellationToken ct) =>
        database.InTransactionAsync(async (connection, transaction) =>
        {
            var units = await connection.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(
                "UPDATE kill_rewards SET paid_utc = @now WHERE period = @period AND player_id = @playerId AND paid_utc IS NULL RETURNING gem100",
                new { period, playerId, now = clock.NowMs() }, transaction, cancellationToken: ct));
            if (units is null)
            {
                return false;
            }
            var reason = $"killboard:{period}";
            // Wallet before inventory, the order every transaction takes these locks in.
            await wallets.ChangeAsync(connection, transaction, playerId, "GE", units.Value * KillRewardTiers.GemsPerUnit, reason, reason, ct);
            await grants.GrantAsync(connection, transaction, playerId, LuckyService.CatalogVersion, item, (int)units * (item.Uses ?? 1), null, 0, reason, ct);
            return true;
        }, ct);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await RunDueAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Kill leaderboard payout failed; the next pass tries again");
            }
            var now = clock.GetUtcNow();
            var reset = title.Statistics.TryGetValue(KillRecords.KillStatistic, out var config) ? StatisticPeriods.NextReset(config.Reset, now) : null;
            var nap = TimeSpan.FromSeconds(Math.Max(0.01, options.Value.PayoutCheckSeconds));
            if (reset is { } next && next - now + TimeSpan.FromMilliseconds(50) < nap)
            {
                nap = next - now + TimeSpan.FromMilliseconds(50);
            }
            try
            {
                await Task.Delay(nap, clock, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
