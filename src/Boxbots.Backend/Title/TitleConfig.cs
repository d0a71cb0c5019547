using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Title;

/// <summary>The title configuration file: currencies, starter items, catalogues, stores, title data, statistics and drop tables.</summary>
public sealed class TitleConfig
{
    public List<CurrencyConfig> Currencies { get; set; } = [];

    /// <summary>Items a new account starts with.</summary>
    public List<StarterItem> StarterItems { get; set; } = [];

    /// <summary>Catalogue version ("box", "gem") to its items.</summary>
    public Dictionary<string, List<CatalogItem>> Catalogs { get; set; } = [];

    public List<StoreConfig> Stores { get; set; } = [];

    public Dictionary<string, string> TitleData { get; set; } = [];

    public List<StatisticConfig> Statistics { get; set; } = [];

    /// <summary>Drop table name to its weighted entries, drawn by bundles.</summary>
    public Dictionary<string, List<DropEntry>> DropTables { get; set; } = [];
}
