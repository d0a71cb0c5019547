using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Title;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Lucky boxes: the product and its price come from the catalogue "box", the draws from the server's drop tables
/// with a cryptographic generator. Price, grants and one log row per draw share one transaction, and a player's
/// openings run one at a time.
/// </summary>
public sealed class LuckyService(
    Database database, TitleCatalog title, WalletStore wallets, GrantService grants, RequestLog requests, TimeProvider clock)
{
    /// <summary>Catalogue version of the boxes and of what they hold.</summary>
    public const string CatalogVersion = "box";

    /// <summary>True when <paramref name="item"/> draws at random, so only this service may grant it.</summary>
    public static bool IsLucky(CatalogItem item) => item.Bundle?.Drops is { Count: > 0 };

    public Task<LuckyOpenResult> OpenAsync(string playerId, LuckyOpenRequest request, CancellationToken ct)
    {
        var itemId = request.ItemId ?? throw ApiErrors.Missing("itemId");
        var currency = request.Currency ?? throw ApiErrors.Missing("currency");
        var item = title.Item(CatalogVersion, itemId) ?? throw ApiErrors.ItemNotFound();
        if (!IsLucky(item))
        {
            throw EconomyErrors.NotLucky();
        }
        // A table that is missing, empty or names an unknown item makes the box unavailable, never a half grant.
        foreach (var drop in item.Bundle!.Drops!)
        {
            if (title.DropTable(drop.Table) is not { Count: > 0 } table || table.Any(e => title.Item(CatalogVersion, e.ItemId) is null))
            {
                throw EconomyErrors.LuckyUnavailable();
            }
        }
        if (item.Prices is null || !item.Prices.TryGetValue(currency, out var price))
        {
            throw ApiErrors.CurrencyNotAccepted();
        }
        if (price != request.Price)
        {
            throw ApiErrors.PriceMismatch();
        }
        return requests.RunOnceAsync(playerId, request.RequestId, "lucky:" + itemId, async (connection, transaction) =>
        {
            await RowLocks.PlayerAsync(database, connection, transaction, playerId, ct);
            if (price > 0)
            {
                await wallets.ChangeAsync(connection, transaction, playerId, currency, -price, "lucky:" + itemId, request.RequestId, ct);
            }
            var draws = new List<(string Table, string ItemId)>();
            var items = await grants.GrantAsync(
                connection, transaction, playerId, CatalogVersion, item, null, currency, price, request.RequestId, ct, draws);
            var now = clock.NowMs();
            foreach (var (table, drawn) in draws)
            {
                await connection.ExecuteAsync(new CommandDefinition(
                    """
                    INSERT INTO lucky_draws (player_id, bundle_id, draw_table, item_id, request_id, created_utc)
                    VALUES (@playerId, @itemId, @table, @drawn, @requestId, @now)
                    """,
                    new { playerId, itemId, table, drawn, requestId = request.RequestId, now }, transaction, cancellationToken: ct));
            }
            return new LuckyOpenResult(itemId, draws.Select(d => d.ItemId).ToList(), items,
                await WalletStore.BalancesAsync(connection, transaction, playerId, ct));
        }, ct);
    }
}
