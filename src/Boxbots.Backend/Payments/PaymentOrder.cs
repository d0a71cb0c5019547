namespace Boxbots.Backend.Payments;

/// <summary>A web payment order as the server priced it; <see cref="AmountMinor"/> is in cents of <see cref="Currency"/>.</summary>
public sealed record PaymentOrder(
    string OrderId, string PlayerId, string CatalogVersion, string ItemId, string? DisplayName, long AmountMinor, string Currency)
{
    /// <summary>The amount in the currency's main unit, for example 4.99.</summary>
    public decimal Amount => AmountMinor / 100m;
}
