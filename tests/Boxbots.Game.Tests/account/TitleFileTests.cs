/*
 * Checks the back end's title file against the game's own content and the needs of a new account.
 * One test matches the catalogue's box items to the part templates and price list in the
 * repository; the other adds up the starter items by item class. Both get the parsed file from
 * Title().
 */
using System.Text.Json;
using Boxbots.Game.Tests.Data;

namespace Boxbots.Game.Tests.Account;

public class TitleFileTests
{
    /// <summary>
    /// Comments are skipped because the parser rejects them by default.
    /// </summary>
    private static JsonElement Title() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, new Boxbots.Backend.Options.BackendOptions().TitleConfigPath)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }).RootElement;

    [Fact]
    public void The_catalogue_box_lists_every_part_template_at_its_price_and_only_them_besides_the_lucky_bundles()
    {
        var parts = Directory.GetFiles(Path.Combine(RepoContent.Root, "box"), "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        using var prices = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoContent.Root, "catalog", "box_prices.json")));
        var catalogue = Title().GetProperty("catalogs").GetProperty("box").EnumerateArray().ToList();

        // An item with a bundle property is a lucky bundle and is left out. Both lists are sorted,
        // so a missing, extra or repeated item makes them differ.
        var ids = catalogue.Where(i => !i.TryGetProperty("bundle", out _)).Select(i => i.GetProperty("itemId").GetString()).Order().ToList();
        Assert.Equal(parts, ids);
        foreach (var item in catalogue.Where(i => !i.TryGetProperty("bundle", out _)))
        {
            var id = item.GetProperty("itemId").GetString()!;
            var want = prices.RootElement.GetProperty(id);
            // An item must have exactly one price, whose property name is the currency and whose
            // value is the amount.
            var price = Assert.Single(item.GetProperty("prices").EnumerateObject());
            Assert.Equal((want.GetProperty("currency").GetString(), want.GetProperty("price").GetInt64()), (price.Name, price.Value.GetInt64()));
        }
        Assert.Equal(["LuckyGem1", "LuckyGem10", "LuckyGold1", "LuckyGold10"],
            catalogue.Where(i => i.TryGetProperty("bundle", out _)).Select(i => i.GetProperty("itemId").GetString()).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_account_starts_with_a_core_armour_two_wheels_and_a_gun_of_the_catalogue()
    {
        var title = Title();
        // A repeated itemId would throw here, so a starter item is listed once, with its number in
        // uses.
        var starter = title.GetProperty("starterItems").EnumerateArray()
            .ToDictionary(s => s.GetProperty("itemId").GetString()!, s => s.GetProperty("uses").GetInt32());
        var classes = title.GetProperty("catalogs").GetProperty("box").EnumerateArray()
            .ToDictionary(i => i.GetProperty("itemId").GetString()!, i => i.GetProperty("itemClass").GetString());

        // The core comes with every account's inventory map; the title adds the rest.
        Assert.True(starter.Where(s => classes[s.Key] == "box").Sum(s => s.Value) >= 4);
        // Adds up uses, so one entry with two uses counts as two wheels.
        Assert.Equal(2, starter.Where(s => classes[s.Key] == "wheel").Sum(s => s.Value));
        Assert.Equal(1, starter.Where(s => classes[s.Key] == "gun").Sum(s => s.Value));
        Assert.True(title.GetProperty("currencies").EnumerateArray().Single(c => c.GetProperty("code").GetString() == "TH").GetProperty("initial").GetInt64() > 0);
    }
}
