/*
 * Tests what the workshop lets a player place: the budget, the units in the inventory and the
 * single core, along with the lines that show budget and damage. CraftScene opens the workshop
 * with an inventory written as "id:count" pairs, and its Take, PointAt and Press act as the
 * player's hand. Dic_craft_Item_Invi is the workshop's working copy of the inventory, which goes
 * down on placing and up when a part is taken back. The displayed texts follow a little later, so
 * the tests run some game time before reading them.
 */
using Boxbots.Engine.Input;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

public class CraftBudgetTests
{
    [Fact]
    public void Placing_stops_at_the_budget_and_the_budget_line_shows_it()
    {
        using var scene = new CraftScene("gun5:20,gun7:1");
        scene.Take("gun5");
        // Nine gun5 in a row from x = -4 to 4, at 5 budget points each, make 45.
        for (int i = 0; i < 9; i++)
        {
            scene.PointAt(-4 + i, -3);
            scene.Press();
        }
        scene.RunSeconds(0.15f);
        Assert.Equal("45/50", scene.Craft.txt_box_count!.Value);

        // 45 + 6 would pass the budget; 45 + 5 fills it; then the budget is full.
        scene.Take("gun7");
        Assert.Equal(PlaceResult.OverBudget, scene.Craft.PlaceHeld());
        scene.Take("gun5");
        scene.PointAt(5, -3);
        scene.Press();
        scene.RunSeconds(0.15f);
        scene.PointAt(5, 3);
        // An eleventh gun on a free spot: the budget is at 50, so the press must change nothing,
        // and 10 of the 20 units remain.
        scene.Press();
        scene.RunSeconds(0.15f);

        Assert.Equal(10, scene.Placed.Count);
        Assert.Equal("50/50", scene.Craft.txt_box_count.Value);
        Assert.Equal(PlaceResult.BudgetFull, scene.Craft.PlaceHeld());
        Assert.Equal(10, (int)scene.Craft.Dic_craft_Item_Invi["gun5"]);
    }

    /// <summary>
    /// Each gold or gem item adds one: 50 + 12 + 3 = 65. In the last row 50 + 30 + 250 = 330 is cut
    /// to 300.
    /// </summary>
    [Theory]
    [InlineData("player1:1", 50)]
    [InlineData("player1:1,boxcraft_gold:12", 62)]
    [InlineData("player1:1,boxcraft_gold:12,boxcraft_gem:3", 65)]
    [InlineData("player1:1,boxcraft_gold:30,boxcraft_gem:250", 300)]
    public void The_budget_is_50_plus_the_budget_items_up_to_300(string inventory, int budget)
    {
        using var scene = new CraftScene(inventory);
        Assert.Equal(budget, (int)scene.Craft.box_max);
        scene.RunSeconds(0.15f);
        Assert.Equal("0/" + budget, scene.Craft.txt_box_count!.Value);
    }

    /// <summary>
    /// With no account there are no units to hold, so even a core goes again after being placed,
    /// and Load must neither fail nor show its panel.
    /// </summary>
    [Fact]
    public void Without_the_account_the_workshop_opens_with_budget_50_an_empty_palette_and_parts_that_remove_themselves()
    {
        using var scene = new CraftScene(inventory: null, account: false);
        Assert.Equal(50, (int)scene.Craft.box_max);
        Assert.Empty(scene.Craft.Dic_craft_Item_Invi);
        Assert.Empty(scene.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<BtnItemBox>()));

        scene.Place("player1", 0, 0);
        Assert.Empty(scene.Placed);
        scene.Craft.Load("slot0");
        Assert.True(scene.Craft.Panel_Laod == null || !scene.Craft.Panel_Laod.ActiveSelf);
    }

    [Fact]
    public void A_part_beyond_the_inventory_is_refused_and_one_the_copy_does_not_hold_removes_itself_returning_nothing()
    {
        using var scene = new CraftScene("player1:1,box1:2");
        scene.Place("box1", 1, 0);
        scene.Place("box1", 2, 0);
        Assert.Equal(0, (int)scene.Craft.Dic_craft_Item_Invi["box1"]);

        scene.PointAt(3, 0);
        // Both box1 units are already used, so this press adds no third part.
        scene.Press();
        scene.RunSeconds(0.15f);
        Assert.Equal(2, scene.Placed.Count);
        Assert.Equal(PlaceResult.NoUnits, scene.Craft.PlaceHeld());

        // gun1 is not in the inventory at all: it is placed, then goes at once without giving a unit back.
        scene.Place("gun1", 0, 2);
        Assert.Equal(2, scene.Placed.Count);
        Assert.False(scene.Craft.Dic_craft_Item_Invi.ContainsKey("gun1"));
        Assert.Equal("2/50", scene.Craft.txt_box_count!.Value);

        // Picking a part up gives its unit back; the palette shows it within 10 frames.
        scene.Key(Key.Escape);
        scene.Craft.btnBox(Boxbots.Game.Data.box_type.box);
        scene.PointAt(2, 0);
        scene.Press();
        scene.Run(10);
        Assert.Equal(1, (int)scene.Craft.Dic_craft_Item_Invi["box1"]);
        var button = scene.Runtime.Find("btnItemBox_box1")!.GetComponent<BtnItemBox>()!;
        Assert.Equal("1", button.txt_num!.Value);
    }

    /// <summary>
    /// The second core gives its unit back: two units, less the one at x = 0, leave 1 before and
    /// after the attempt. A part missing from the inventory, by contrast, returns nothing.
    /// </summary>
    [Fact]
    public void A_second_core_is_removed_at_once()
    {
        using var scene = new CraftScene("player1:2,box1:2");
        scene.Place("player1", 0, 0);
        Assert.Equal(1, (int)scene.Craft.Dic_craft_Item_Invi["player1"]);
        scene.Place("player1", 3, 0);
        Assert.Single(scene.Placed, p => p.IsCore);
        Assert.Equal(0f, scene.Placed.Single(p => p.IsCore).Transform.Position2.X, 0.001f);
        Assert.Equal(1, (int)scene.Craft.Dic_craft_Item_Invi["player1"]);
    }

    /// <summary>
    /// The figures fit 2% for each weapon plus 2%: none gives 2%, two guns and a launcher counted
    /// twice make 4 and so 10%, and 39 gives 80%.
    /// </summary>
    [Fact]
    public void The_weapon_line_counts_guns_once_and_launchers_twice()
    {
        using var scene = new CraftScene("player1:1,gun1:2,missi1:1");
        scene.RunSeconds(1.1f);
        Assert.Equal("DMG-2%", scene.Craft.Text_gun_dowm!.Value);
        scene.Place("gun1", 1, 0);
        scene.Place("gun1", 2, 0);
        scene.Place("missi1", 3, 0);
        scene.RunSeconds(2.1f);
        Assert.Equal("DMG-10%", scene.Craft.Text_gun_dowm.Value);
        Assert.Equal("DMG-80%", Control_Craft.StatusText(39));
    }
}
