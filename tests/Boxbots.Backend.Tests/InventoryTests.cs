/*
 * Checks item instances as a client sees them: adding up of uses, expiry, the cap on uses,
 * bundles, and the fixed ids in catalogues, store and title data. Each test starts a service of
 * its own, signs players in, grants or buys items and checks what comes back. Tests fed by Stores
 * run once per store, the others on the default one. The service's clock can be moved by an
 * offset, so a month passes without waiting.
 */
using System.Net;
using System.Net.Http.Json;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Tests;

public sealed class InventoryTests
{
    /// <summary>
    /// Within this class the bare name Stores means this property, so the type of that name has to
    /// be reached as Tests.Stores.
    /// </summary>
    public static TheoryData<string> Stores => Tests.Stores.All;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Inventory_rules_hold_on_the_instances_the_service_returns(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var empty = await backend.GuestAsync();
        var owner = await backend.GuestAsync();
        // Uses of 2 and 3 must come to 5 whether the service keeps one instance or two, because
        // GameMap sums over instances.
        await backend.GrantAsync(owner.PlayerId!, "box", "box1", uses: 2);
        await backend.GrantAsync(owner.PlayerId!, "box", "box1", uses: 3);
        await backend.GrantAsync(owner.PlayerId!, "box", "player1", uses: 2);

        var none = (await empty.GetInventoryAsync()).Value!;
        var some = (await owner.GetInventoryAsync()).Value!;

        Assert.Empty(none.Items);
        Assert.Equal(new Dictionary<string, int> { ["player1"] = 1 }, GameMap(none.Items));
        // player1 is 3 because the map starts it at 1 and the grant added 2.
        Assert.Equal(new Dictionary<string, int> { ["player1"] = 3, ["box1"] = 5 }, GameMap(some.Items));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Vip_item_carries_its_expiry_and_is_withdrawn_after_it(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        var login = await client.LoginWithCustomIdAsync("vip-player");
        var before = backend.Clock.GetUtcNow();

        await backend.GrantAsync(client.PlayerId!, "gem", "vipx");
        var vip = Assert.Single((await client.GetInventoryAsync()).Value!.Items);
        // 31 days is one more than the vip item lasts, and also outlasts the session. The next
        // call is therefore refused, and a new sign-in is needed before the inventory can be read.
        backend.Clock.Offset = TimeSpan.FromDays(31);
        var expiredSession = await client.GetInventoryAsync();
        var relogin = await client.LoginWithCustomIdAsync("vip-player");
        var later = (await client.GetInventoryAsync()).Value!;

        Assert.Equal(("vipx", "inapp"), (vip.ItemId, vip.ItemClass));
        // The grant happens a moment after the time in before was read, so the expiry may lie
        // slightly past 30 days from it; the range leaves room on both sides.
        Assert.InRange(vip.ExpiresUtc!.Value, before.AddDays(30).AddSeconds(-5), before.AddDays(30).AddSeconds(30));
        Assert.Equal(ErrorCodes.Unauthorized, expiredSession.Error?.Code);
        // The same custom id must lead back to the same player, or the empty inventory below would
        // prove nothing about the vip item.
        Assert.Equal(login.Value!.PlayerId, relogin.Value!.PlayerId);
        Assert.Empty(later.Items);
    }

    [Fact]
    public async Task A_second_vip_grant_extends_the_expiry()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var first = Assert.Single((await backend.GrantAsync(client.PlayerId!, "gem", "vipx")).Items);
        var second = Assert.Single((await backend.GrantAsync(client.PlayerId!, "gem", "vipx")).Items);

        Assert.Equal(first.InstanceId, second.InstanceId);
        // The 30 days are added to the old expiry, not to the present time: two grants on day 0
        // give day 30, then day 60, on one instance.
        Assert.Equal(first.ExpiresUtc!.Value.AddDays(30), second.ExpiresUtc);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Simultaneous_grants_of_one_item_add_up_on_one_stack(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        var start = backend.Clock.GetUtcNow();

        // All 20 grants are started together, then 100 of another item. If two read the same old
        // state and both wrote it back, an extension or a use would be lost and the totals below
        // would fall short.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => backend.GrantAsync(client.PlayerId!, "gem", "vipx")));
        await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => backend.GrantAsync(client.PlayerId!, "box", "box1")));
        var items = (await client.GetInventoryAsync()).Value!.Items;

        var vip = Assert.Single(items, i => i.ItemId == "vipx");
        // 20 grants of 30 days make 600, counted from whichever grant came first. That moment lies
        // between start and the clock's present time, hence the two bounds.
        Assert.InRange(vip.ExpiresUtc!.Value, start.AddDays(600), backend.Clock.GetUtcNow().AddDays(600));
        Assert.Equal(20, vip.RemainingUses);
        Assert.Equal(100, Assert.Single(items, i => i.ItemId == "box1").RemainingUses);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_grant_that_would_take_a_stack_over_the_use_cap_is_refused_and_changes_nothing(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();
        // Fills the stack to the largest int, so that even one more use goes over the cap.
        await backend.GrantAsync(client.PlayerId!, "box", "box1", uses: int.MaxValue);

        // Posted as a raw request so that both the status and the error body of the refusal can be
        // read.
        using var over = await backend.Admin.PostAsJsonAsync(BackendRoutes.AdminItems.Replace("{playerId}", client.PlayerId),
            new GrantItemRequest("box", "box1", int.MaxValue, "over-the-cap"));
        var error = await over.Content.ReadFromJsonAsync<ErrorBody>();
        // A purchase that would go over is refused before its price is taken.
        var bought = await client.PurchaseItemAsync("box", "INShop_", "box1", "TH", 10);
        var inventory = (await client.GetInventoryAsync()).Value!;

        Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.UsesOverCap), (over.StatusCode, error?.Code));
        Assert.Equal(ErrorCodes.UsesOverCap, bought.Error?.Code);
        // A sum that wrapped round would show as a negative count here, and a second stack would
        // fail Assert.Single.
        Assert.Equal(int.MaxValue, Assert.Single(inventory.Items).RemainingUses);
        Assert.Equal(100, inventory.VirtualCurrency["TH"]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Lucky_bundle_grants_itself_and_its_draws_and_takes_its_price(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = await backend.GuestAsync();

        var result = await client.PurchaseItemAsync("box", null, "LuckyGold10", "TH", 100);

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal(0, result.Value.VirtualCurrency["TH"]);
        // Assert.Collection checks count and order: the bundle comes first, then its ten draws
        // merged into one box1 entry. The player had no box1 before, so the increment and the
        // remaining uses are both 10.
        Assert.Collection(result.Value.Items,
            bundle => Assert.Equal(("LuckyGold10", 1), (bundle.ItemId, bundle.UsesIncrementedBy)),
            part => Assert.Equal(("box1", 10, 10), (part.ItemId, part.UsesIncrementedBy, part.RemainingUses)));
    }

    [Fact]
    public async Task Catalogues_store_and_title_data_carry_the_fixed_ids()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.GuestAsync();

        var box = (await client.GetCatalogAsync("box")).Value!;
        var gem = (await client.GetCatalogAsync("gem")).Value!;
        var shop = (await client.GetStoreAsync("box", "INShop_")).Value!;
        var titleData = (await client.GetTitleDataAsync()).Value!;
        // An unknown key is left out of the answer without an error, so only bot_boss comes back,
        // whereas the unknown catalogue below is an error.
        var some = (await client.GetTitleDataAsync(["bot_boss", "nokey"])).Value!;
        var missing = await client.GetCatalogAsync("nope");

        // The first set is the required part: the catalogue may hold further items, and only a
        // missing id fails.
        Assert.Superset(
            new HashSet<string> { "player1", "boxcraft_gold", "boxcraft_gem", "LuckyGold1", "LuckyGold10", "LuckyGem1", "LuckyGem10" },
            box.Items.Select(i => i.ItemId).ToHashSet());
        Assert.Equal(10, box.Items.Single(i => i.ItemId == "LuckyGold1").Prices!["TH"]);
        Assert.Equal(100, box.Items.Single(i => i.ItemId == "LuckyGold10").Prices!["TH"]);
        Assert.Equal(1, box.Items.Single(i => i.ItemId == "LuckyGem1").Prices!["GE"]);
        Assert.Equal(10, box.Items.Single(i => i.ItemId == "LuckyGem10").Prices!["GE"]);
        Assert.Equal("inapp", gem.Items.Single(i => i.ItemId == "vipx").ItemClass);
        Assert.Equal("INShop_", shop.StoreId);
        Assert.Contains(shop.Items, i => i.ItemId == "boxcraft_gem" && i.CustomData == "{\"cat\":\"boxcraft\"}");
        Assert.True(titleData.Data.ContainsKey("bot_lv") && titleData.Data.ContainsKey("bot_boss"));
        Assert.Equal(["bot_boss"], some.Data.Keys);
        Assert.Equal(ErrorCodes.CatalogNotFound, missing.Error?.Code);
    }

    /// <summary>The game's inventory map rule: "player1" 1, plus the remaining uses of every instance by id.</summary>
    private static Dictionary<string, int> GameMap(List<ItemInstance> items)
    {
        var map = new Dictionary<string, int> { ["player1"] = 1 };
        foreach (var item in items)
        {
            // A new id counts from 0 and a repeated one adds up. An instance with no use count
            // adds 0 but still puts its id in the map.
            map[item.ItemId] = map.GetValueOrDefault(item.ItemId) + (item.RemainingUses ?? 0);
        }
        return map;
    }
}
