using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Title;

namespace Boxbots.Backend.Economy;

/// <summary>Purchases with virtual currency at the catalogue's or the store's price.</summary>
public sealed class PurchaseService(TitleCatalog title, WalletStore wallets, GrantService grants, RequestLog requests, LuckyService lucky)
{
    /// <summary>
    /// Takes the price and grants the item in one transaction. The price the player was shown must be the current
    /// one, so a stale store cannot buy at an old price; a repeated request id returns the first answer.
    /// </summary>
    public Task<PurchaseResult> PurchaseAsync(string playerId, PurchaseRequest request, CancellationToken ct)
    {
        var version = request.CatalogVersion ?? throw ApiErrors.Missing("catalogVersion");
        var itemId = request.ItemId ?? throw ApiErrors.Missing("itemId");
        var currency = request.Currency ?? throw ApiErrors.Missing("currency");
        var item = title.Item(version, itemId) ?? throw ApiErrors.ItemNotFound();
        if (LuckyService.IsLucky(item) && request.StoreId is null && version == LuckyService.CatalogVersion)
        {
            // Random draws are granted only where they are locked and logged.
            return OpenLuckyAsync(playerId, request, ct);
        }
        var prices = item.Prices;
        if (request.StoreId is not null)
        {
            var store = title.Store(version, request.StoreId) ?? throw ApiErrors.StoreNotFound(request.StoreId);
            prices = store.Items.FirstOrDefault(e => e.ItemId == itemId)?.Prices ?? throw ApiErrors.ItemNotFound();
        }
        if (prices is null || prices.Count == 0)
        {
            throw ApiErrors.ItemNotFound();
        }
        if (!prices.TryGetValue(currency, out var price))
        {
            throw ApiErrors.CurrencyNotAccepted();
        }
        if (price != request.Price)
        {
            throw ApiErrors.PriceMismatch();
        }
        return requests.RunOnceAsync(playerId, request.RequestId, $"purchase:{version}:{itemId}", async (connection, transaction) =>
        {
            if (price > 0)
            {
                await wallets.ChangeAsync(connection, transaction, playerId, currency, -price, "purchase:" + itemId, request.RequestId, ct);
            }
            var items = await grants.GrantAsync(connection, transaction, playerId, version, item, null, currency, price, request.RequestId, ct);
            return new PurchaseResult(items, await WalletStore.BalancesAsync(connection, transaction, playerId, ct));
        }, ct);
    }

    private async Task<PurchaseResult> OpenLuckyAsync(string playerId, PurchaseRequest request, CancellationToken ct)
    {
        var opened = await lucky.OpenAsync(playerId, new LuckyOpenRequest(request.ItemId, request.Currency, request.Price, request.RequestId), ct);
        return new PurchaseResult(opened.Items, opened.VirtualCurrency);
    }
}
