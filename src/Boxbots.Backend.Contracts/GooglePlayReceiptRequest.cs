namespace Boxbots.Backend.Contracts;

/// <summary>
/// A Google Play purchase to validate: price in the currency's smallest unit (0.99 gives 99), the purchase data
/// JSON and the store's signature of it.
/// </summary>
public sealed record GooglePlayReceiptRequest(string CurrencyCode, long PurchasePrice, string ReceiptJson, string Signature);
