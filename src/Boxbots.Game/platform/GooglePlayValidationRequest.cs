namespace Boxbots.Game.Platform;

/// <summary>
/// Validate a Google Play purchase: the price in the currency's smallest unit (4.99 gives 499), the purchase data
/// JSON and the store's signature of it.
/// </summary>
public sealed record GooglePlayValidationRequest(string CurrencyCode, long PurchasePrice, string ReceiptJson, string Signature);
