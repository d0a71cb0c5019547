namespace Boxbots.Backend.Contracts;

/// <summary>The items of one store of a catalogue version.</summary>
public sealed record StoreResult(string StoreId, string CatalogVersion, List<StoreItem> Items);
