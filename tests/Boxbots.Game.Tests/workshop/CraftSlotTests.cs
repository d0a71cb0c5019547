/*
 * Follows robots through the save slots: saving, loading in a later run, loading over an existing
 * robot, damaged files, and saving without a core. Two scenes that share one data folder stand for
 * two runs of the game. Parts are compared through the text of DescribeParts, and stock through
 * Dic_craft_Item_Invi, which goes down as parts are placed. The last tests cover picking up a
 * saved robot by its core and choosing a slot in the panels.
 */
using Boxbots.Engine.Input;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

public class CraftSlotTests
{
    private const string Stock = "player1:1,box1:6,wedge1:2,gun1:2,wheel1:2";

    /// <summary>
    /// Builds a robot with turned and mirrored parts, plus a box at (4, 2) that touches nothing. It
    /// uses three of the six boxes and the only core; the tests below rely on those counts.
    /// </summary>
    private static void Build(CraftScene scene)
    {
        scene.Place("player1", 0, 0);
        scene.Place("box1", 1, 0);
        scene.Place("box1", -1, 0);
        scene.Place("wedge1", 1, 1, 90f, mirror: true);
        scene.Place("gun1", 2, 0, 0f, mirror: true);
        scene.Place("wheel1", -1, -1);
        scene.Place("box1", 4, 2);
        scene.Key(Key.Escape);
    }

    [Fact]
    public void A_saved_robot_loads_back_the_same_in_a_new_run_with_the_same_data_folder()
    {
        // A folder passed in is not deleted by CraftScene, so it outlives the first scene and the
        // finally block removes it.
        string data = Path.Combine(Path.GetTempPath(), "boxbots-craft-" + Guid.NewGuid().ToString("N"));
        try
        {
            string built;
            using (var first = new CraftScene(Stock, data))
            {
                Build(first);
                built = CraftScriptCommands.DescribeParts(first.Craft);
                first.Craft.Save("slot4");
                Assert.Contains("save:slot4", first.Runtime.Log.Recent);
                Assert.True(first.Craft.Log_Save!.ActiveSelf);
                // The notice hides itself after about two seconds.
                first.RunSeconds(2.1f);
                Assert.False(first.Craft.Log_Save.ActiveSelf);
            }
            using var second = new CraftScene(Stock, data);
            second.Craft.Load("slot4");
            second.Run(3);

            Assert.Equal(built, CraftScriptCommands.DescribeParts(second.Craft));
            Assert.Equal("slot4", second.Craft.slot_name);
            // Six in stock less the three that were loaded.
            Assert.Equal(3, (int)second.Craft.Dic_craft_Item_Invi["box1"]);
            Assert.Equal(0, (int)second.Craft.Dic_craft_Item_Invi["player1"]);
            second.RunSeconds(0.15f);
            // The blueprint text has no field for links, so they are worked out again after
            // loading, and the loose box must come back loose.
            Assert.False(second.At(4, 2).at_player);
            Assert.True(second.At(2, 0).at_player);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Loading_a_slot_twice_leaves_the_same_parts_and_counts_and_the_inventory_rule_holds()
    {
        using var scene = new CraftScene("player1:1,box1:1");
        // The blueprint asks for three boxes but the inventory has one, so only the first box
        // fits.
        scene.Craft.Slots.Save("slot2", "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_2.00_0.00_0.00_0.00_box1_3.00_0.00_0.00_0.00_");
        scene.Craft.Load("slot2");
        scene.Run(3);
        string once = CraftScriptCommands.DescribeParts(scene.Craft);
        // Two loads without a frame between them: the second must clear what the first has just
        // created, or parts would double and counts would drift.
        scene.Craft.Load("slot2");
        scene.Craft.Load("slot2");
        scene.Run(3);

        Assert.Equal("player1@0,0/0,0 box1@1,0/0,0", once);
        Assert.Equal(once, CraftScriptCommands.DescribeParts(scene.Craft));
        Assert.Equal(0, (int)scene.Craft.Dic_craft_Item_Invi["box1"]);
        Assert.Equal(0, (int)scene.Craft.Dic_craft_Item_Invi["player1"]);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("garbage")]
    [InlineData("half-record")]
    public void A_corrupt_slot_never_crashes_and_is_never_written(string damage)
    {
        using var scene = new CraftScene(Stock);
        var slots = scene.Craft.Slots;
        // The half record has a whole core followed by a box cut off at its third value.
        slots.Save("slot1", damage == "half-record" ? "player1_0_0_0.00_0.00_box1_1.00_zz" : "player1_0_0_0.00_0.00_");
        string file = Path.Combine(scene.DataDir, "guarded.json");
        // Changes the stored text without going through the slots, so the file remains readable
        // but its content no longer matches what was saved.
        if (damage == "tampered") File.WriteAllText(file, File.ReadAllText(file).Replace("player1_0_0", "player1_9_9"));
        if (damage == "garbage") File.WriteAllText(file, "{ this is not json");
        var before = File.ReadAllBytes(file);

        using var again = new CraftScene(Stock, scene.DataDir);
        again.Craft.Load("slot1");
        again.Run(5);

        // Complete records before the broken one still load, here the core alone. The other two
        // kinds of damage load nothing.
        Assert.Equal(damage == "half-record" ? 1 : 0, again.Placed.Count);
        Assert.DoesNotContain(again.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        // The workshop never writes the slot; unreadable preferences are kept aside as found.
        Assert.Contains(Directory.GetFiles(again.DataDir), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(before));
        if (damage != "garbage") Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Saving_without_a_core_logs_and_keeps_the_slot()
    {
        using var scene = new CraftScene(Stock);
        // Written straight to the slot, so there is an earlier robot that the refused save could
        // overwrite.
        scene.Craft.Slots.Save("slot0", "player1_0_0_0.00_0.00_");
        scene.Place("box1", 1, 0);
        scene.Craft.Save("slot0");

        Assert.Contains(Control_Craft.NoCoreLog, scene.Runtime.Log.Recent);
        Assert.True(scene.Craft.Slots.TryGetSaved("slot0", out var text));
        Assert.Equal("player1_0_0_0.00_0.00_", text);
    }

    [Fact]
    public void After_a_save_picking_up_the_core_takes_the_whole_robot_and_only_the_core_comes_into_the_hand()
    {
        using var scene = new CraftScene(Stock);
        Build(scene);
        scene.Craft.Save("slot6");
        scene.PointAt(0, 0);
        scene.Press();
        scene.Run(2);

        // The loose box at (4, 2) goes as well, and its unit returns to the stock.
        Assert.Empty(scene.Placed);
        Assert.Equal("player1", scene.Craft.Hand.box_id);
        Assert.Equal(6, (int)scene.Craft.Dic_craft_Item_Invi["box1"]);
        // The core is counted as in stock while it is in the hand; the count goes down on placing,
        // not on taking.
        Assert.Equal(1, (int)scene.Craft.Dic_craft_Item_Invi["player1"]);
    }

    [Fact]
    public void The_code_field_gets_the_blueprint_and_the_confirmation_saves_to_the_slot_chosen_last()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("player1", 0, 0);
        scene.Place("box1", -0.5f, 1, 270f);
        scene.Craft.GenCodeBot();
        // A record is the id, the x and y offset from the core, the mirror turn and the turn in
        // the plane. The core itself is written with plain zeros.
        Assert.Equal("player1_0_0_0.00_0.00_box1_-0.50_1.00_0.00_270.00_", scene.Craft.InputCodeBot!.Text);

        var save = scene.Craft.Panel_Save!;
        save.SetActive(true);
        scene.Run(2);
        // Slot 7 is chosen and cancelled before slot 8 is confirmed, so a choice left over from
        // the cancelled dialog would show up as a saved slot 7.
        var runner = new Engine.Scripting.ScriptRunner(scene.Runtime, """
            click BtnSaveslot7
            click Canvas_Craft/panel_main/PanelConfirm/window/BtnCancel
            click BtnSaveslot8
            expect-active PanelConfirm on
            click PanelConfirmBtnSave
            expect-active PanelConfirm off
            """);
        var result = runner.RunToEnd(maxSeconds: 10);
        Assert.True(result.Success, result.ToString());
        Assert.False(scene.Craft.Slots.TryGetSaved("slot7", out _));
        Assert.True(scene.Craft.Slots.TryGetSaved("slot8", out var saved));
        Assert.Equal(scene.Craft.InputCodeBot.Text, saved);
    }
}
