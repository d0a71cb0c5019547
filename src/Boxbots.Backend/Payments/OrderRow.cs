/*
 * Carries stored orders from PaymentService's queries to its notification checks or into a
 * PaymentOrder.
 */
namespace Boxbots.Backend.Payments;

/// <summary>A row of payment_orders as read by Dapper.</summary>
internal sealed class OrderRow
{
    public string OrderId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public string ItemId { get; set; } = "";
    public long AmountMinor { get; set; }
    public string Currency { get; set; } = "";
    public string Status { get; set; } = "";
    /// <summary>
    /// Null until the order is paid, and also from FindByTokenAsync, whose query omits payment_id.
    /// </summary>
    public string? PaymentId { get; set; }
}
