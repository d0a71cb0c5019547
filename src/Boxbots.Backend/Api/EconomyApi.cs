/*
 * Maps the routes for what a player owns and what is for sale. Inventory is read directly from the
 * database, catalogues and stores come from TitleCatalog without a player, and purchases and
 * receipts go to their services with the player id from the HttpContext.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Title;

namespace Boxbots.Backend.Api;

/// <summary>Inventory and balances, catalogues, stores, purchases and receipts.</summary>
public static class EconomyApi
{
    public static void MapEconomyApi(this RouteGroupBuilder app)
    {
        app.MapGet(BackendRoutes.Inventory, async (HttpContext http, Database database, InventoryStore inventory) =>
        {
            var playerId = http.PlayerId();
            await using var connection = await database.OpenAsync(http.RequestAborted);
            // The two reads are awaited in turn on the one open connection. The null in each call
            // stands where a transaction would go, as none is open here.
            return new InventoryResult(
                await inventory.ListAsync(connection, null, playerId, http.RequestAborted),
                await WalletStore.BalancesAsync(connection, null, playerId, http.RequestAborted));
        });
        // The result repeats the requested version; a null from the lookup becomes the 404
        // refusal.
        app.MapGet(BackendRoutes.Catalog, (string version, TitleCatalog title) =>
            new CatalogResult(version, title.Catalog(version) ?? throw ApiErrors.CatalogNotFound(version)));
        app.MapGet(BackendRoutes.Store, (string version, string storeId, TitleCatalog title) =>
        {
            // A null store is refused here, so the result below can read its members.
            var store = title.Store(version, storeId) ?? throw ApiErrors.StoreNotFound(storeId);
            return new StoreResult(store.StoreId, store.CatalogVersion, store.Items);
        });
        app.MapPost(BackendRoutes.Purchases, (PurchaseRequest r, HttpContext http, PurchaseService purchases) =>
            purchases.PurchaseAsync(http.PlayerId(), r, http.RequestAborted));
        // The player comes from the HttpContext rather than the receipt body, so the body does not
        // choose who is credited.
        app.MapPost(BackendRoutes.GooglePlayReceipt, (GooglePlayReceiptRequest r, HttpContext http, ReceiptService receipts) =>
            receipts.ValidateGooglePlayAsync(http.PlayerId(), r, http.RequestAborted));
    }
}
