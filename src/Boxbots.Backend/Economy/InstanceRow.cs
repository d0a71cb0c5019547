/*
 * Carries item_instances data for InventoryStore, which fills it from a query or builds it before
 * an insert, then converts it to ItemInstance.
 */
namespace Boxbots.Backend.Economy;

/// <summary>A row of item_instances as read by Dapper.</summary>
internal sealed class InstanceRow
{
    public string Id { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public string? ItemClass { get; set; }
    public long? RemainingUses { get; set; }
    public long? ExpiresUtc { get; set; }
    public long GrantedUtc { get; set; }
    public string? UnitCurrency { get; set; }
    public long UnitPrice { get; set; }
}
