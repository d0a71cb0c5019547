using Boxbots.Backend.Api;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Boxbots.Backend.Title;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Workshop budget bought with gold: the k-th unit of "boxcraft_gold" costs k gold, counted from what the player owns
/// on the server, under the gold wallet's lock so two purchases at once cannot pay the same price.
/// </summary>
public sealed class BudgetShop(
    Database database, TitleCatalog title, WalletStore wallets, GrantService grants, TimeProvider clock, IOptions<RewardOptions> options)
{
    public const string GoldItem = "boxcraft_gold";
    public const string GemItem = "boxcraft_gem";

    /// <summary>Buys one unit; answers the new count, or 0 when the player cannot pay or owns the most budget there is.</summary>
    public Task<long> BuyGoldUnitAsync(string playerId, CancellationToken ct)
    {
        var item = title.Item(LuckyService.CatalogVersion, GoldItem) ?? throw ApiErrors.ItemNotFound();
        return database.InTransactionAsync(async (connection, transaction) =>
        {
            await RowLocks.WalletAsync(database, connection, transaction, playerId, "TH", ct);
            var counts = (await connection.QueryAsync<(string ItemId, long Uses)>(new CommandDefinition(
                """
                SELECT item_id, COALESCE(SUM(remaining_uses), 0) FROM item_instances
                WHERE player_id = @playerId AND item_id IN (@GoldItem, @GemItem) AND remaining_uses > 0
                  AND (expires_utc IS NULL OR expires_utc > @now)
                GROUP BY item_id
                """,
                new { playerId, GoldItem, GemItem, now = clock.NowMs() }, transaction, cancellationToken: ct))).ToDictionary(r => r.ItemId, r => r.Uses);
            var gold = counts.GetValueOrDefault(GoldItem);
            if (gold + counts.GetValueOrDefault(GemItem) >= options.Value.BudgetItemCap)
            {
                return 0L;
            }
            var price = gold + 1;
            var balance = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT balance FROM wallets WHERE player_id = @playerId AND code = 'TH'", new { playerId }, transaction, cancellationToken: ct));
            if (balance is null || balance < price)
            {
                return 0L;
            }
            await wallets.ChangeAsync(connection, transaction, playerId, "TH", -price, "purchase:" + GoldItem, null, ct);
            await grants.GrantAsync(connection, transaction, playerId, LuckyService.CatalogVersion, item, 1, "TH", price, null, ct);
            return gold + 1;
        }, ct);
    }
}
