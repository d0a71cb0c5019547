namespace Boxbots.Backend.Contracts;

/// <summary>
/// One owned item. <see cref="RemainingUses"/> is null for a durable item; <see cref="UsesIncrementedBy"/> is set
/// only in grant answers (how many uses that grant added); <see cref="ExpiresUtc"/> is null when it never expires.
/// </summary>
public sealed record ItemInstance(
    string InstanceId,
    string ItemId,
    string CatalogVersion,
    string? ItemClass,
    int? RemainingUses,
    int? UsesIncrementedBy,
    DateTimeOffset? ExpiresUtc,
    DateTimeOffset PurchaseUtc,
    string? UnitCurrency,
    long UnitPrice);
