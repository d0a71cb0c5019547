/*
 * Turns the JSON title configuration into look-ups by version and id, and refuses one whose
 * entries repeat or point at nothing. Load parses the file and hands the result to the private
 * constructor, which fills the dictionaries and then runs Check over them, so a caller only gets
 * an instance that passed. The look-ups return null for an unknown key and hand out the same
 * objects that Config holds, not copies.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Title;

/// <summary>The title configuration loaded at start, checked and indexed for look-ups.</summary>
public sealed class TitleCatalog
{
    /// <summary>
    /// The web defaults match camelCase names without regard to case; the file may also hold
    /// comments, trailing commas and enum values written as camelCase names.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Keyed by version and id together, so "box" and "gem" may each list an item of the same id.
    /// The strings compare exactly, case included.
    /// </summary>
    private readonly Dictionary<(string Version, string ItemId), CatalogItem> items = [];
    private readonly Dictionary<(string Version, string StoreId), StoreConfig> stores = [];

    private TitleCatalog(TitleConfig config)
    {
        Config = config;
        // ToDictionary throws ArgumentException on a repeated key, so codes and statistic names
        // are unique from here on.
        Currencies = config.Currencies.ToDictionary(c => c.Code, StringComparer.Ordinal);
        Statistics = config.Statistics.ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (var (version, list) in config.Catalogs)
        {
            foreach (var item in list)
            {
                if (!items.TryAdd((version, item.ItemId), item))
                {
                    throw new InvalidDataException($"Catalogue \"{version}\" lists item \"{item.ItemId}\" twice.");
                }
            }
        }
        foreach (var store in config.Stores)
        {
            if (!stores.TryAdd((store.CatalogVersion, store.StoreId), store))
            {
                throw new InvalidDataException($"Store \"{store.StoreId}\" of \"{store.CatalogVersion}\" is defined twice.");
            }
        }
        // Must stay last: Check resolves items and currencies through the dictionaries filled
        // above, and would find every starter item unknown if they were still empty.
        Check();
    }

    public TitleConfig Config { get; }

    public IReadOnlyDictionary<string, CurrencyConfig> Currencies { get; }

    public IReadOnlyDictionary<string, StatisticConfig> Statistics { get; }

    public IReadOnlyDictionary<string, string> TitleData => Config.TitleData;

    /// <summary>Reads and checks the file; a bad file stops the service at start with the reason.</summary>
    public static TitleCatalog Load(string path)
    {
        TitleConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<TitleConfig>(File.ReadAllText(path), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Title configuration {path} is not valid JSON: {e.Message}", e);
        }
        // Only the JSON literal null arrives here as null; a file with no text at all has already
        // failed above as invalid JSON.
        return new TitleCatalog(config ?? throw new InvalidDataException($"Title configuration {path} is empty."));
    }

    public List<CatalogItem>? Catalog(string version) => Config.Catalogs.GetValueOrDefault(version);

    public CatalogItem? Item(string version, string itemId) => items.GetValueOrDefault((version, itemId));

    public StoreConfig? Store(string version, string storeId) => stores.GetValueOrDefault((version, storeId));

    public List<DropEntry>? DropTable(string name) => Config.DropTables.GetValueOrDefault(name);

    private void Check()
    {
        foreach (var currency in Config.Currencies)
        {
            // "GD" passes; "gd", "G1" and "GEM" fail.
            if (currency.Code.Length != 2 || !currency.Code.All(char.IsAsciiLetterUpper) || currency.Initial < 0)
            {
                throw new InvalidDataException($"Currency \"{currency.Code}\" needs a two-letter upper-case code and a balance of 0 or more.");
            }
        }
        foreach (var ((version, id), item) in items)
        {
            CheckPrices(item.Prices, $"item \"{id}\" of \"{version}\"");
            foreach (var part in item.Bundle?.Items ?? [])
            {
                // Bundles hold plain items only, so a grant never recurses.
                if (Item(version, part) is not { Bundle: null })
                {
                    throw new InvalidDataException($"Bundle \"{id}\" of \"{version}\" holds unknown item or bundle \"{part}\".");
                }
            }
            CheckPrices(item.Bundle?.Currencies, $"bundle \"{id}\" of \"{version}\"");
            foreach (var drop in item.Bundle?.Drops ?? [])
            {
                var table = DropTable(drop.Table) ?? throw new InvalidDataException($"Bundle \"{id}\" draws from unknown table \"{drop.Table}\".");
                // The pattern refuses a missing item and a bundle alike. A table is checked
                // against the version of the bundle drawing from it, so a table shared by bundles
                // of two versions needs its items in both. Weights 3 and 1 pass; a single weight
                // of 0 refuses the table.
                if (drop.Count < 1 || table.Count == 0 || table.Any(e => e.Weight < 1 || Item(version, e.ItemId) is not { Bundle: null }))
                {
                    throw new InvalidDataException($"Drop table \"{drop.Table}\" of bundle \"{id}\" needs positive weights and items of \"{version}\".");
                }
            }
        }
        foreach (var starter in Config.StarterItems)
        {
            if (Item(starter.CatalogVersion, starter.ItemId) is not { Bundle: null } || starter.Uses < 1)
            {
                throw new InvalidDataException($"Starter item \"{starter.ItemId}\" needs a plain item of \"{starter.CatalogVersion}\" and at least one use.");
            }
        }
        foreach (var store in Config.Stores)
        {
            foreach (var entry in store.Items)
            {
                // Unlike bundle parts and starter items, a store entry may itself be a bundle; it
                // only has to exist in the store's version.
                if (Item(store.CatalogVersion, entry.ItemId) is null)
                {
                    throw new InvalidDataException($"Store \"{store.StoreId}\" sells unknown item \"{entry.ItemId}\".");
                }
                CheckPrices(entry.Prices, $"store entry \"{entry.ItemId}\"");
            }
        }
    }

    /// <summary>
    /// Null prices count as none, and an amount of 0 is accepted.
    /// </summary>
    private void CheckPrices(Dictionary<string, long>? prices, string owner)
    {
        foreach (var (code, amount) in prices ?? [])
        {
            if (!Currencies.ContainsKey(code) || amount < 0)
            {
                throw new InvalidDataException($"The {owner} has price {amount} in unknown currency \"{code}\".");
            }
        }
    }
}
