namespace Boxbots.Backend.Contracts;

/// <summary>
/// A catalogue item. <see cref="Uses"/>: remaining uses per granted unit (null: durable); <see cref="Stackable"/>:
/// a new grant adds to the existing instance; <see cref="LifetimeSeconds"/>: the instance expires this long after the
/// grant (null: never).
/// </summary>
public sealed record CatalogItem(
    string ItemId,
    string? ItemClass,
    string? DisplayName,
    string? CustomData,
    Dictionary<string, long>? Prices,
    int? Uses,
    bool Stackable,
    long? LifetimeSeconds,
    CatalogBundle? Bundle);
