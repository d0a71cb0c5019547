namespace Boxbots.Game.Platform;

/// <summary>A catalogue item and its prices (currency code to price).</summary>
public sealed record CatalogItem(
    string ItemId, string? ItemClass, string? DisplayName, string? CustomData, IReadOnlyDictionary<string, long> Prices);
