namespace Boxbots.Backend.Contracts;

/// <summary>
/// Buy one catalogue item at the price the player was shown. <see cref="StoreId"/> is optional (the catalogue price
/// applies without it); <see cref="RequestId"/> makes a retried purchase count once.
/// </summary>
public sealed record PurchaseRequest(
    string CatalogVersion, string? StoreId, string ItemId, string Currency, long Price, string? RequestId);
