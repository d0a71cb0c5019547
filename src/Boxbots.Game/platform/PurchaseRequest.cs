namespace Boxbots.Game.Platform;

/// <summary>Buy one item of a store at the price the player was shown.</summary>
public sealed record PurchaseRequest(string CatalogVersion, string StoreId, string ItemId, string Currency, long Price);
