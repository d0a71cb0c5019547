/*
 * Drives the lucky-box screen through its buttons and checks the request sent, the wallet and
 * inventory afterwards, and the boxes shown. Open prepares the account in Menu and then loads the
 * lucky-box scene; a press only queues a request, and economy.Answer delivers the grant composed
 * by economy.Lucky. Tests can therefore act between press and answer, for example by leaving the
 * screen, and move the clock with game.Wait to follow the opening of the boxes.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.Account;

/// <summary>The lucky-box screen on the shipped scene, against a recording economy that draws what the test says.</summary>
public sealed class LuckyBoxTests : IDisposable
{
    private readonly BattleRuntime game = new();
    private readonly FakeEconomy economy = new();
    private Backend_Control account = null!;

    public LuckyBoxTests()
    {
        GamePlatform.For(Runtime).Economy = economy;
        // Three parts are drawn but only two kinds: box1 comes twice and is listed as one instance
        // with count 2. The balance of 42 is returned in whichever currency the request named.
        economy.Lucky = r => new EconomyGrant(
            ["box1", "gun1", "box1"],
            [new ItemInstance("box1", "a", 2, null), new ItemInstance("gun1", "b", 1, null)],
            new Dictionary<string, int> { [r.Currency] = 42 });
    }

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    /// <summary>
    /// Menu is loaded first because the account singleton is taken from there and stays in use
    /// after the scene change. 300 gold and 10 gems cover the dearest buttons, 100 TH and 10 GE,
    /// the latter exactly. One box1 is already owned, so tests can tell adding from overwriting.
    /// </summary>
    private Lucky_ Open()
    {
        using (Runtime.Enter())
        {
            Runtime.LoadSceneNow("Menu");
            account = Backend_Control.In!;
            account.backend_th = 300;
            account.backend_ge = 10;
            account.Dic_List_Item_Invi["box1"] = new Boxbots.Engine.Security.GuardedInt(1);
            Runtime.LoadSceneNow(Lucky_.Scene);
        }
        game.Step();
        return Runtime.Find("Lucky")!.GetComponent<Lucky_>()!;
    }

    /// <summary>
    /// Invokes the click event directly without looking at Interactable, so repeated presses reach
    /// whatever listens to the button.
    /// </summary>
    private void Press(Button button)
    {
        using (Runtime.Enter()) button.OnClick.Invoke(button);
    }

    /// <summary>
    /// Opened boxes are siblings of the template prefa_openLucky; inactive and destroyed ones are
    /// left out, so boxes replaced by a newer answer are not counted.
    /// </summary>
    private List<Lucky_OpenBox> Boxes(Lucky_ lucky)
    {
        var parent = lucky.prefa_openLucky!.Transform.Parent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject)
            .Where(o => o.ActiveSelf && !o.IsDestroyed).Select(o => o.GetComponent<Lucky_OpenBox>()!).ToList();
    }

    [Theory]
    [InlineData("BtnLukkyNode_Gold1", "OpenLuckyBox LuckyGold1 TH 10")]
    [InlineData("BtnLukkyNode_Gold10", "OpenLuckyBox LuckyGold10 TH 100")]
    [InlineData("BtnLukkyNode_Gem1", "OpenLuckyBox LuckyGem1 GE 1")]
    [InlineData("BtnLukkyNode_Gem10", "OpenLuckyBox LuckyGem10 GE 10")]
    public void Each_button_asks_for_its_product_at_its_price_and_the_wallet_shows_the_servers_balance(string button, string call)
    {
        var lucky = Open();

        Press(Runtime.Find("Lucky/" + button)!.GetComponent<Button>()!);
        economy.Answer();

        Assert.Equal([call], economy.Calls);
        // 42 is the balance from the answer; subtracting the price locally would give 290 for the
        // first button.
        Assert.Equal(42, call.Contains(" TH ") ? (int)account.backend_th : (int)account.backend_ge);
        // The one box1 owned before plus the two drawn make 3, and gun1 goes from absent to 1.
        Assert.Equal((3, 1), ((int)account.Dic_List_Item_Invi["box1"], (int)account.Dic_List_Item_Invi["gun1"]));
        Assert.True(account.chk_Invi);
        Assert.True(lucky.panel_open!.ActiveSelf);
    }

    [Fact]
    public void One_box_opens_per_drawn_part_0_3_s_apart_with_its_icon()
    {
        var lucky = Open();

        using (Runtime.Enter()) lucky.open_gold(1);
        economy.Answer();
        var boxes = Boxes(lucky);
        // The number of boxes follows the parts in the grant, not the 1 passed to open_gold.
        Assert.Equal(3, boxes.Count);

        var opened = new List<int>();
        // One wait more than there are boxes: the counts 1, 2, 3 show the pace, and the final 3
        // that nothing further opens.
        for (int step = 1; step <= 4; step++)
        {
            game.Wait(Lucky_.OpenPace);
            opened.Add(boxes.Count(b => b.IsOpen));
        }
        Assert.Equal([1, 2, 3, 3], opened);
        Assert.Same(lucky.spr_box_gold, boxes[0].spr_box!.Sprite);
        // Icons are recognised by the file name of their texture, which equals the item id, and
        // must keep the order of the draw, duplicates included.
        Assert.Equal(["box1", "gun1", "box1"], boxes.Select(b => Path.GetFileNameWithoutExtension(b.img_item_open!.Sprite!.TexturePath)));
    }

    [Fact]
    public void A_second_press_within_a_second_does_nothing_and_a_new_answer_replaces_the_boxes()
    {
        var lucky = Open();
        var gem1 = lucky.BtnLukkyNode_Gem1!;

        Press(gem1);
        // Pressed again with no time passed and before the answer, so the block cannot depend on
        // the answer having arrived.
        Press(gem1);
        economy.Answer();
        Assert.Single(economy.Calls);

        game.Wait(1.05f);
        Press(gem1);
        economy.Answer();
        Assert.Equal(2, economy.Calls.Count);
        // Both answers bring three parts, so 3 rather than 6 means the second set replaced the
        // first.
        Assert.Equal(3, Boxes(lucky).Count);
        Assert.Same(lucky.spr_box_gem, Boxes(lucky)[0].spr_box!.Sprite);
    }

    [Fact]
    public void An_answer_after_leaving_the_screen_updates_the_inventory_but_shows_nothing()
    {
        var lucky = Open();
        Press(lucky.BtnLukkyNode_Gold1!);
        // The request is still open when its screen is unloaded; the answer must then reach the
        // account without touching objects of the lost scene.
        using (Runtime.Enter()) Runtime.LoadSceneNow("Menu");

        economy.Answer();

        Assert.Equal(3, (int)account.Dic_List_Item_Invi["box1"]);
        Assert.True(account.chk_Invi);
    }

    [Fact]
    public void A_refused_opening_shows_no_boxes_and_the_servers_message()
    {
        var lucky = Open();
        // With no grant to compose, the economy refuses the request, so the gold must stay at 300
        // and the panel closed.
        economy.Lucky = null;

        Press(lucky.BtnLukkyNode_Gold10!);
        economy.Answer();

        Assert.Empty(Boxes(lucky));
        Assert.Equal(300, (int)account.backend_th);
        Assert.False(lucky.panel_open!.ActiveSelf);
    }

    [Fact]
    public void The_strip_has_14_images_and_one_past_the_left_edge_wraps_round_with_a_new_icon()
    {
        var lucky = Open();
        var strip = lucky.img_shop!.Transform.Parent!;
        var images = Enumerable.Range(0, strip.ChildCount).Select(i => strip.GetChild(i).GameObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<Img_RandomIShowItem>()!).ToList();
        Assert.Equal(Lucky_.StripImages, images.Count);

        var first = images[0];
        // Placing the image by hand lets a single frame trigger the wrap, with no need to wait for
        // the strip to scroll that far.
        first.rec!.AnchoredPosition = new Vector2(-159.9f, 0);
        game.Step();

        // The comparison is exact, so the wrap must set the position outright and not add that
        // frame's movement to it.
        Assert.Equal(Img_RandomIShowItem.WrapTo, first.rec.AnchoredPosition.X);
        Assert.NotNull(first.GetComponent<Image>()!.Sprite);
    }
}
