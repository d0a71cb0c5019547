namespace Boxbots.Backend.Contracts;

/// <summary>What granting a bundle adds besides the bundle itself: items, currency amounts and random draws.</summary>
public sealed record CatalogBundle(List<string>? Items, Dictionary<string, long>? Currencies, List<DropDraw>? Drops);
