namespace Boxbots.Backend.Contracts;

/// <summary>The items of one catalogue version.</summary>
public sealed record CatalogResult(string CatalogVersion, List<CatalogItem> Items);
