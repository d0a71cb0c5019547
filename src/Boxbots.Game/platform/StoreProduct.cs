namespace Boxbots.Game.Platform;

/// <summary>
/// A product of the mobile store kit with its completed purchase: the product id, the receipt text the kit hands
/// over, the ISO currency code and the localized price in the currency's units (4.99).
/// </summary>
public sealed record StoreProduct(string Id, string Receipt, string IsoCurrencyCode, decimal LocalizedPrice);
