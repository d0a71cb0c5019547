/*
 * Opens the part store on its scene and checks which items it lists, at what price, and how buying
 * changes wallet and inventory. Open fills the wallet in Menu, loads the store scene and delivers
 * the item list; Show picks a category and Entries reads the visible buttons. Press delivers the
 * answer of a purchase at once, and since a bought entry is off for a second, tests wait 1.1 s
 * before pressing it again.
 */
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.Account;

/// <summary>The part store of the purchase scene, on the shipped scene, against a recording economy.</summary>
public sealed class PartStoreTests : IDisposable
{
    /// <summary>
    /// The category comes from cat in each item's JSON data. box2 lacks that key and box3 is not
    /// JSON at all, so the box category must come down to box1 without an error.
    /// </summary>
    private static readonly IReadOnlyList<StoreEntry> Items =
    [
        new("box1", "{\"cat\":\"box\"}", new Dictionary<string, long> { ["TH"] = 10 }),
        new("gun1", "{\"cat\":\"gun\"}", new Dictionary<string, long> { ["TH"] = 30 }),
        new("boxcraft_gem", "{\"cat\":\"boxcraft\"}", new Dictionary<string, long> { ["GE"] = 5 }),
        new("box2", "{\"kind\":\"box\"}", new Dictionary<string, long> { ["TH"] = 25 }),   // no category: never shown
        new("box3", "not json", new Dictionary<string, long> { ["TH"] = 50 }),
    ];

    private readonly BattleRuntime game = new();
    private readonly FakeEconomy economy = new() { Store = Items };
    private Backend_Control account = null!;

    public PartStoreTests() => GamePlatform.For(Runtime).Economy = economy;

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    /// <summary>
    /// The wallet is set on the account before the store scene loads. The frame step comes before
    /// Answer so that the scene has asked for its list by then.
    /// </summary>
    private INShop_ Open(int gold = 300, int gems = 10)
    {
        using (Runtime.Enter())
        {
            Runtime.LoadSceneNow("Menu");
            account = Backend_Control.In!;
            account.backend_th = gold;
            account.backend_ge = gems;
            Runtime.LoadSceneNow("inApp_Mobile");
        }
        game.Step();
        economy.Answer();
        using (Runtime.Enter()) return INShop_.In!;
    }

    /// <summary>
    /// Reads the siblings of the template button in display order, which tests rely on when they
    /// pick an entry by index.
    /// </summary>
    private List<BtnShopBuyItem> Entries(INShop_ shop)
    {
        var parent = shop.BtnShopBuyItem!.Transform.Parent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyed).Select(o => o.GetComponent<BtnShopBuyItem>()!).ToList();
    }

    /// <summary>A click as the button takes it: only while it is interactable.</summary>
    private void Press(BtnShopBuyItem entry)
    {
        using (Runtime.Enter())
            if (entry.btnBuy!.Interactable) entry.btnBuy.OnClick.Invoke(entry.btnBuy);
        economy.Answer();
    }

    private void Show(INShop_ shop, string category)
    {
        using (Runtime.Enter()) shop.ini_Shop(category);
        game.Step();
    }

    [Fact]
    public void The_store_opens_on_the_gem_panel_and_reads_its_list_once_per_run()
    {
        var shop = Open();
        Assert.True(shop.Panel_GemWebGL!.ActiveSelf);
        Assert.False(shop.Panel_ShopGame!.ActiveSelf);

        // Loads both scenes again within the same run; the list is kept on the account, so the
        // store has no need to ask a second time.
        Open();

        Assert.Single(economy.Calls, c => c == "GetStore INShop_");
        // The whole list is kept, with the two items that no category shows; filtering happens
        // only on display.
        Assert.Equal(Items.Count, account.list_stor_in_shop.Count);
    }

    [Fact]
    public void A_category_lists_only_its_items_and_switching_leaves_only_the_new_ones()
    {
        var shop = Open();

        Show(shop, "box");
        // Prices identify the items: 25 or 50 here would mean that box2 or box3 had slipped in.
        Assert.Equal(["10"], Entries(shop).Select(e => e.txt_price!.Value));
        Assert.StartsWith("HP:", Entries(shop)[0].item_deatil);

        Show(shop, "gun");
        Assert.Equal(["30"], Entries(shop).Select(e => e.txt_price!.Value));
        Assert.False(shop.Panel_GemWebGL!.ActiveSelf);
    }

    [Fact]
    public void Budget_comes_first_and_costs_one_more_gold_per_unit_owned()
    {
        var shop = Open(gold: 300);
        long held = 0;
        // The answer is the number of units held after the purchase, so it counts 1, 2 and so on,
        // not the amount bought.
        economy.Budget = () => ++held;
        Show(shop, "boxcraft");

        var entries = Entries(shop);
        Assert.Equal(["1", "5"], entries.Select(e => e.txt_price!.Value));
        Press(entries[0]);
        game.Wait(1.1f);
        Press(entries[0]);

        Assert.Equal("3", entries[0].txt_price!.Value);
        Assert.Equal(2, (int)account.Dic_List_Item_Invi["boxcraft_gold"]);
        // The price is the units owned plus one: the first costs 1, the second 2, and the label
        // then reads 3. Together 3 gold are spent, leaving 297.
        Assert.Equal(300 - 1 - 2, (int)account.backend_th);
    }

    [Fact]
    public void Budget_is_not_asked_for_without_the_gold_and_a_0_answer_changes_nothing()
    {
        var shop = Open(gold: 2);
        // Two units owned make the price 3, one more than the 2 gold in the wallet. The count must
        // be set before Show, which writes the price.
        account.Dic_List_Item_Invi["boxcraft_gold"] = new GuardedInt(2);
        Show(shop, "boxcraft");
        var budget = Entries(shop)[0];
        Assert.Equal("3", budget.txt_price!.Value);

        Press(budget);
        Assert.DoesNotContain("BuyBoxCraftGold", economy.Calls);

        account.backend_th = 100;
        economy.Budget = () => 0;
        // Waits out the one-second pause in case the first press started it, as Press skips a
        // button that is off.
        game.Wait(1.1f);
        Press(budget);
        Assert.Contains("BuyBoxCraftGold", economy.Calls);
        // This time the request goes out, but an answer of 0 means nothing was bought, so price,
        // count and gold all stay.
        Assert.Equal(("3", 2, 100), (budget.txt_price.Value, (int)account.Dic_List_Item_Invi["boxcraft_gold"], (int)account.backend_th));
    }

    [Fact]
    public void A_gem_priced_item_shows_the_gem_icon_and_takes_its_price_at_once_then_rereads_the_wallet()
    {
        var shop = Open(gems: 10);
        // The grant carries no balances, so the drop from 10 to 5 gems has to come from the game
        // subtracting the price itself.
        economy.Purchase = r => new EconomyGrant([], [new ItemInstance(r.ItemId, "i1", 1, null)], new Dictionary<string, int>());
        Show(shop, "boxcraft");
        // Index 1, because the budget entry always takes the first place in this category.
        var gemItem = Entries(shop)[1];
        Assert.Same(gemItem.img_GG[1], gemItem.img_GGPrice!.Sprite);

        Press(gemItem);

        Assert.Contains("PurchaseItem boxcraft_gem GE 5", economy.Calls);
        Assert.Equal(5, (int)account.backend_ge);
    }

    [Fact]
    public void A_buy_button_takes_one_press_a_second_and_a_refused_purchase_changes_nothing()
    {
        // No economy.Purchase is set here, so the request is refused and its message must reach
        // the status text.
        var shop = Open(gold: 300);
        Show(shop, "box");
        var entry = Entries(shop)[0];

        Press(entry);
        Press(entry);   // refused by the button: it is off for a second
        Assert.False(entry.btnBuy!.Interactable);
        game.Wait(1.1f);
        Assert.True(entry.btnBuy.Interactable);

        Assert.Single(economy.Calls, c => c.StartsWith("PurchaseItem", StringComparison.Ordinal));
        Assert.Equal(300, (int)account.backend_th);
        Assert.Equal(economy.Refusal.Message, shop.txt_status!.Value);
    }
}
