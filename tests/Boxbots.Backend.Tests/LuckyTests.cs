/*
 * Checks that lucky boxes are paid for, drawn, granted and logged by the server, whatever the
 * caller sends. Each test starts its own backend and signs in a player who begins with 100 TH and
 * 10 GE, the figures that the expected balances build on. It then opens or buys boxes and compares
 * the answer with what was stored: inventory counts, wallet balance, ledger and the rows of
 * lucky_draws. These must agree, so a change that pays, grants or logs without the others shows up
 * as a mismatch.
 */
using Boxbots.Backend.Client;
using Boxbots.Backend.Contracts;
using Npgsql;

namespace Boxbots.Backend.Tests;

public sealed class LuckyTests
{
    /// <summary>
    /// Supplies the store names to MemberData, which needs a public static member. Inside this
    /// class the plain name Stores means this property, so the type of that name has to be written
    /// Tests.Stores.
    /// </summary>
    public static TheoryData<string> Stores => Tests.Stores.All;

    /// <summary>
    /// The whole starting purse of 100 TH pays for one ten-box bundle, so balance and ledger must
    /// both end at 0. The draws are random, so the test fixes no split between box1 and gun1, just
    /// that the answer, the log and the inventory agree on ten.
    /// </summary>
    [Fact]
    public async Task Ten_boxes_take_the_catalogue_price_and_grant_and_log_each_of_ten_draws_from_the_servers_table()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var opened = await client.OpenLuckyBoxAsync("LuckyGold10", "TH", 100);

        Assert.True(opened.IsSuccess, opened.ToString());
        Assert.Equal(10, opened.Value.Draws.Count);
        Assert.All(opened.Value.Draws, d => Assert.Contains(d, new[] { "box1", "gun1" }));
        // The answer also lists the bundle itself as an item; it is taken out so that the sum
        // covers just the drawn parts.
        var parts = opened.Value.Items.Where(i => i.ItemId != "LuckyGold10").ToList();
        Assert.Equal(10, parts.Sum(i => i.UsesIncrementedBy));
        // If none of the ten draws was box1, the item is missing from the answer, and the null
        // must count as 0 to match the zero draws.
        Assert.Equal(opened.Value.Draws.Count(d => d == "box1"), parts.SingleOrDefault(i => i.ItemId == "box1")?.UsesIncrementedBy ?? 0);
        Assert.Equal(0, opened.Value.VirtualCurrency["TH"]);
        Assert.Equal(0, await backend.LedgerAsync(client.PlayerId!, "TH"));
        Assert.Equal(10, await backend.ScalarAsync("SELECT COUNT(*) FROM lucky_draws WHERE player_id = @p AND bundle_id = 'LuckyGold10'", new { p = client.PlayerId }));
        Assert.Equal(10, await client.CountAsync("box1") + await client.CountAsync("gun1"));
    }

    /// <summary>
    /// The flag marks bodies that carry a correct price plus a forbidden member such as result,
    /// seed or draws. The others are well formed but name a wrong price, a wrong currency or an
    /// unknown item. Both kinds must be refused before money, items or the draw log are touched.
    /// </summary>
    [Theory]
    [InlineData("""{"itemId":"LuckyGold1","currency":"TH","price":10,"requestId":"a","result":"gun1"}""", true)]
    [InlineData("""{"itemId":"LuckyGold1","currency":"TH","price":10,"requestId":"a","seed":42}""", true)]
    [InlineData("""{"itemId":"LuckyGold10","currency":"TH","price":100,"requestId":"a","draws":["gun1","gun1"]}""", true)]
    [InlineData("""{"itemId":"LuckyGold1","currency":"TH","price":1,"requestId":"a"}""", false)]
    [InlineData("""{"itemId":"LuckyGold1","currency":"GE","price":1,"requestId":"a"}""", false)]
    [InlineData("""{"itemId":"nosuch","currency":"TH","price":10,"requestId":"a"}""", false)]
    public async Task An_opening_with_a_chosen_result_a_seed_or_a_wrong_price_is_refused_and_changes_nothing(string json, bool chosen)
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var lucky = await backend.RawPostAsync(client, BackendRoutes.LuckyOpen, json);
        // The store's purchase route ignores members it does not know (it never reads a draw); a wrong price is refused there too.
        var purchase = chosen ? (Status: 400, Body: "") : await backend.RawPostAsync(client, BackendRoutes.Purchases, json.Replace("{", """{"catalogVersion":"box","""));

        // A refusal has to be a 4xx: a 5xx would mean that the input broke the service. For chosen
        // bodies the purchase status is the fixed 400 set above, so this check concerns the
        // opening route alone.
        Assert.InRange(lucky.Status, 400, 499);
        Assert.InRange(purchase.Status, 400, 499);
        Assert.Equal(100, await client.BalanceAsync("TH"));
        Assert.Equal(10, await client.BalanceAsync("GE"));
        Assert.Empty((await client.GetInventoryAsync()).Value!.Items);
        Assert.Equal(0, await backend.ScalarAsync("SELECT COUNT(*) FROM lucky_draws"));
    }

    [Fact]
    public async Task A_purchase_of_a_lucky_box_is_drawn_and_logged_like_an_opening()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        // Ten GE is the full starting balance. This bundle is expected to yield gun1 in all ten
        // draws, so the grant can be checked exactly: one gun1 entry with 10 uses, beside ten
        // logged draws.
        var bought = await client.PurchaseItemAsync("box", null, "LuckyGem10", "GE", 10);

        Assert.True(bought.IsSuccess, bought.ToString());
        Assert.Equal(10, bought.Value.Items.Single(i => i.ItemId == "gun1").UsesIncrementedBy);
        Assert.Equal(10, await backend.ScalarAsync("SELECT COUNT(*) FROM lucky_draws"));
    }

    [Fact]
    public async Task Without_lucky_boxes_in_the_catalogue_an_opening_is_a_clear_error()
    {
        // Starts the plain backend with a title file that has no box catalogue. The player could
        // afford the 10 TH, so the error comes from the missing item, and the balance must stay at
        // 100.
        await using var backend = await TestBackend.StartAsync(configure: o =>
            o.Settings["Backend:TitleConfigPath"] = Path.Combine(AppContext.BaseDirectory, "empty-title.json"));
        var client = await backend.GuestAsync();

        var opened = await client.OpenLuckyBoxAsync("LuckyGold1", "TH", 10);
        var catalogue = await client.GetCatalogAsync("box");

        Assert.Equal(ErrorCodes.ItemNotFound, opened.Error?.Code);
        Assert.Equal(ErrorCodes.CatalogNotFound, catalogue.Error?.Code);
        Assert.Equal(100, await client.BalanceAsync("TH"));
    }

    [Fact]
    public async Task A_store_item_of_several_uses_adds_all_its_uses_with_one_grant()
    {
        await using var backend = await EconomyBackend.StartAsync();
        var client = await backend.GuestAsync();

        var bought = await client.PurchaseItemAsync("box", "INShop_", "wheel3", "TH", 20);
        var again = await client.PurchaseItemAsync("box", "INShop_", "wheel3", "TH", 20);

        // UsesIncrementedBy is what this purchase added, RemainingUses the total afterwards: 3 and
        // 3 at first, then 3 and 6. Assert.Single runs first, so reading Items[0] after it cannot
        // miss.
        Assert.Equal((3, 3), (Assert.Single(bought.Value!.Items).UsesIncrementedBy, bought.Value.Items[0].RemainingUses));
        Assert.Equal((3, 6), (Assert.Single(again.Value!.Items).UsesIncrementedBy, again.Value.Items[0].RemainingUses));
        Assert.Equal(6, await client.CountAsync("wheel3"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_thousand_openings_and_store_purchases_at_once_on_one_wallet_end_with_the_exact_balance(string store)
    {
        // The test's own burst is 1,000 calls on one pool: every call may wait for a connection as long as the
        // client waits for its answer, so none is answered busy however slow the machine is.
        await using var backend = await EconomyBackend.StartAsync(store, o =>
        {
            // The pool wait exists just for Postgres. The builder starts from the configured
            // string, so the other connection settings are kept.
            if (store == Tests.Stores.Postgres)
            {
                o.Settings["Database:ConnectionString"] =
                    new NpgsqlConnectionStringBuilder(o.Settings["Database:ConnectionString"]) { Timeout = 120 }.ToString();
            }
        });
        var client = backend.NewClient(new BackendClientOptions { TitleId = "BOXBOTS", RequestTimeout = TimeSpan.FromSeconds(120) });
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString());
        // 100 + 5,000 gold pays 510 of the 1,000 operations of 10 gold each; the rest must be refused whole.
        await backend.GiveAsync(client.PlayerId!, "TH", 5000);

        // Even numbers open a box and odd ones buy from the store, 500 of each, all sharing one
        // player and one wallet. Which calls win is left to timing; the sum of the winners is not.
        var results = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async i => i % 2 == 0
            ? (Lucky: true, (await client.OpenLuckyBoxAsync("LuckyGold1", "TH", 10)).Error?.Code)
            : (Lucky: false, (await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10)).Error?.Code)));

        // Running out of money is the one accepted failure. The message adds up to 3,000
        // characters of the server's error output, cut with Math.Min because a slice past the end
        // would throw.
        Assert.All(results, r => Assert.True(r.Code is null or ErrorCodes.InsufficientFunds, r.Code + backend.Errors()[..Math.Min(3000, backend.Errors().Length)]));
        var openings = results.Count(r => r.Lucky && r.Code is null);
        var purchases = results.Count(r => !r.Lucky && r.Code is null);
        Assert.Equal(510, openings + purchases);
        Assert.Equal(0, await client.BalanceAsync("TH"));
        Assert.Equal(0, await backend.LedgerAsync(client.PlayerId!, "TH"));
        Assert.Equal(openings, await client.CountAsync("LuckyGold1"));
        // Each success yields one part: an opening draws box1 or gun1, a store purchase gives
        // box1. With 510 successes the two counts must therefore add up to 510, while the
        // LuckyGold1 count and the draw log follow the openings alone.
        Assert.Equal(openings + purchases, await client.CountAsync("box1") + await client.CountAsync("gun1"));
        Assert.Equal(openings, await backend.ScalarAsync("SELECT COUNT(*) FROM lucky_draws WHERE player_id = @p", new { p = client.PlayerId }));
    }
}
