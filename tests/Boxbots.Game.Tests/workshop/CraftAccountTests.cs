/*
 * Builds a robot through the workshop's own buttons, saves it, and loads it again in a second run
 * of the game. Both runs are driven by text scripts and sign in as a guest; they share only the
 * data folder, so whatever the second one finds must have been stored there or in what it holds.
 * The robots are compared by the text of DescribeParts.
 */
using Boxbots.Game.Tests.Account;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

/// <summary>The workshop on a real account: a guest signed in to the embedded back-end, with the title's starter inventory.</summary>
public class CraftAccountTests
{
    /// <summary>
    /// Seven parts are expected: one core, three boxes, two wheels and one gun. Escape comes before
    /// saving, and slot 3 is the one Reload opens.
    /// </summary>
    private const string Build = """
        wait-scene Craft
        wait 0.1
        click Canvas_Craft/panel_main/Panel_Laod/window/BtnClose
        click btnItemBox_player1
        place 0 0
        click Canvas_Craft/panel_main/PanelParts/BtnBox
        click btnItemBox_box1
        place 1 0
        place -1 0
        place 0 1
        click Canvas_Craft/panel_main/PanelParts/BtnWheel
        click btnItemBox_wheel1
        place -1 -1
        place 1 -1
        click Canvas_Craft/panel_main/PanelParts/BtnGun
        click btnItemBox_gun1
        place 1 1
        place 2 1
        expect-count 7
        expect-text btnItemBox_gun1 0
        key Escape
        expect-text txt_box_count 9/50
        click Canvas_Craft/panel_main/TopBar/BtnOpenSave
        click BtnSaveslot3
        click PanelConfirmBtnSave
        expect-active Log_Save on
        """;

    /// <summary>
    /// Position 1 1 is where Build put the gun, so the link check covers a part that hangs on
    /// others.
    /// </summary>
    private const string Reload = """
        wait-scene Craft
        wait 0.1
        click BtnLoadslot3
        wait 0.3
        expect-count 7
        expect-linked 1 1 on
        """;

    [Fact]
    public async Task A_robot_built_from_the_starter_inventory_and_saved_loads_back_in_the_next_run()
    {
        using var data = new TempFolder();
        string built;
        // The block disposes of the first run before the second starts on the same folder; the
        // description is therefore taken inside it, while Control_Craft.In is still that run's.
        await using (var first = await GameRun.StartAsync(data.Path))
        {
            first.Script(GameScripts.GuestSignIn);
            Assert.True(first.Account.Dic_List_Item_Invi.ContainsKey("box1"), "the starter inventory has armour");
            first.Runtime.LoadScene("Craft");
            // The second gun is beyond the inventory (one gun1) and is refused, so seven parts stand.
            first.Script(Build);
            built = CraftScriptCommands.DescribeParts(Control_Craft.In!);
        }
        await using var second = await GameRun.StartAsync(data.Path);
        second.Script(GameScripts.GuestSignIn);
        second.Runtime.LoadScene("Craft");
        second.Script(Reload);
        Assert.Equal(built, CraftScriptCommands.DescribeParts(Control_Craft.In!));
        // Loading uses up units like placing does: the one gun1 is on the robot, so none is left.
        Assert.Equal(0, (int)Control_Craft.In!.Dic_craft_Item_Invi["gun1"]);
    }
}
