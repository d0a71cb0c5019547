namespace Boxbots.Game.Platform;

/// <summary>The items of one catalogue version.</summary>
public sealed record CatalogResult(IReadOnlyList<CatalogItem> Catalog);
