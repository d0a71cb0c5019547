/*
 * Plays an inline script that builds a robot through the palette, checks links, counts and cost,
 * and saves it through the panels. ScriptRunner stops at the first line that fails, and the saved
 * slot is then read back directly.
 */
using Boxbots.Engine.Scripting;

namespace Boxbots.Game.Tests.Workshop;

public class CraftScriptTests
{
    [Fact]
    public void A_script_takes_parts_from_the_palette_places_them_in_world_units_and_saves_through_the_panels()
    {
        using var scene = new CraftScene("player1:1,box1:3,gun1:1");
        var result = new ScriptRunner(scene.Runtime, """
            wait-scene Craft
            click btnItemBox_player1
            place 0 0
            click Canvas_Craft/panel_main/PanelParts/BtnBox
            click btnItemBox_box1
            place 1 0
            place 2 0
            place 4 0
            expect-linked 2 0 on
            expect-linked 4 0 off
            click Canvas_Craft/panel_main/PanelParts/BtnGun
            click btnItemBox_gun1
            hold E 0.5
            place 3 1
            key Escape
            expect-count 5
            expect-count 3 box1
            expect-text txt_box_count 7/50
            expect-parts player1@0,0/0,0 box1@1,0/0,0 box1@2,0/0,0 box1@4,0/0,0 gun1@3,1/0,0
            click Canvas_Craft/panel_main/TopBar/BtnOpenSave
            click BtnSaveslot9
            click PanelConfirmBtnSave
            expect-active Log_Save on
            nosuchcommand
            """).RunToEnd(maxSeconds: 30);

        // The script ends in an unknown command on purpose. If that is the line reported, the
        // earlier ones passed, including the check that a gun held under E for half a second stays
        // unturned.
        Assert.False(result.Success);
        Assert.True(result.Line == "nosuchcommand", result.ToString());
        Assert.True(scene.Craft.Slots.TryGetSaved("slot9", out var saved));
        Assert.StartsWith("player1_0_0_0.00_0.00_box1_1.00_0.00_", saved);
    }
}
