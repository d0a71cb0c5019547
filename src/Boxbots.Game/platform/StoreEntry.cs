namespace Boxbots.Game.Platform;

/// <summary>A store entry: the item, its custom data text and its prices (currency code to price).</summary>
public sealed record StoreEntry(string ItemId, string? CustomData, IReadOnlyDictionary<string, long> Prices);
