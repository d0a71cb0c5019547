using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Title;

/// <summary>A store: its id, the catalogue version of its items, and its entries with their own prices.</summary>
public sealed class StoreConfig
{
    public string StoreId { get; set; } = "";

    public string CatalogVersion { get; set; } = "";

    public List<StoreItem> Items { get; set; } = [];
}
