using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Reads the signed-in player's item instances and balances.</summary>
    public Task<BackendResult<InventoryResult>> GetInventoryAsync(CancellationToken ct = default) =>
        GetAsync<InventoryResult>(BackendRoutes.Inventory, ct);

    /// <summary>Reads the items of a catalogue version ("box", "gem").</summary>
    public Task<BackendResult<CatalogResult>> GetCatalogAsync(string catalogVersion, CancellationToken ct = default) =>
        GetAsync<CatalogResult>(BackendRoutes.Catalog.Replace("{version}", Segment(catalogVersion)), ct);

    /// <summary>Reads the items of a store ("INShop_") of a catalogue version.</summary>
    public Task<BackendResult<StoreResult>> GetStoreAsync(
        string catalogVersion, string storeId, CancellationToken ct = default) =>
        GetAsync<StoreResult>(
            BackendRoutes.Store.Replace("{version}", Segment(catalogVersion)).Replace("{storeId}", Segment(storeId)), ct);

    /// <summary>
    /// Buys a catalogue item at the given price. Pass the same <paramref name="requestId"/> when retrying so the
    /// purchase counts once; a new one is made when it is null.
    /// </summary>
    public Task<BackendResult<PurchaseResult>> PurchaseItemAsync(
        string catalogVersion, string? storeId, string itemId, string currency, long price,
        string? requestId = null, CancellationToken ct = default) =>
        PostAsync<PurchaseResult>(
            BackendRoutes.Purchases,
            new PurchaseRequest(catalogVersion, storeId, itemId, currency, price, requestId ?? Guid.NewGuid().ToString("N")),
            ct);

    /// <summary>Sends a Google Play purchase for validation; the service grants what the catalogue says.</summary>
    /// <param name="purchasePrice">Price in the currency's smallest unit (0.99 gives 99).</param>
    public Task<BackendResult<PurchaseResult>> ValidateGooglePlayPurchaseAsync(
        string currencyCode, long purchasePrice, string receiptJson, string signature, CancellationToken ct = default) =>
        PostAsync<PurchaseResult>(
            BackendRoutes.GooglePlayReceipt,
            new GooglePlayReceiptRequest(currencyCode, purchasePrice, receiptJson, signature),
            ct);
}
