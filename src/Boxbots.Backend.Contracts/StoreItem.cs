namespace Boxbots.Backend.Contracts;

/// <summary>A store entry: the item id, its custom data text and its prices (currency code to price).</summary>
public sealed record StoreItem(string ItemId, string? CustomData, Dictionary<string, long> Prices);
