/*
 * Checks that saving and loading blueprints tells the player the truth and stores the right data.
 * The tests cover slot labels and the confirmation, a write that fails, a save during a highlight,
 * and a slot with too many records. Each one opens its own CraftScene and calls the workshop's
 * Save or Load, or clicks a slot button. The outcome is then read from the notice, the log, the
 * slot text or the part list.
 */
using Boxbots.Engine.UI;
using Boxbots.Game.Data;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

public class CraftSaveSafetyTests
{
    /// <summary>
    /// Includes inactive objects, because the slot buttons are read while their panels may be
    /// closed.
    /// </summary>
    private static string Label(Button b) => b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public void Save_and_load_buttons_are_numbered_and_the_confirmation_names_the_slot()
    {
        using var scene = new CraftScene();
        var craft = scene.Craft;
        // Slot buttons are recognised by name: the name of the panel's own button followed by
        // "slot". List order must match slot order for the label check below.
        var saves = scene.Runtime.FindObjectsOfType<Button>(includeInactive: true)
            .Where(b => b.GameObject.Name.StartsWith(craft.BtnSave!.GameObject.Name + "slot", StringComparison.Ordinal)).ToList();
        var loads = scene.Runtime.FindObjectsOfType<Button>(includeInactive: true)
            .Where(b => b.GameObject.Name.StartsWith(craft.BtnLoad!.GameObject.Name + "slot", StringComparison.Ordinal)).ToList();

        var expected = Enumerable.Range(0, BlueprintSlots.Count).Select(i => "Slot" + i).ToList();
        Assert.Equal(expected, saves.Select(Label).ToList());
        Assert.Equal(expected, loads.Select(Label).ToList());

        // Choosing a slot only opens the confirmation; nothing is asserted as saved at this point.
        saves[7].OnClick.Invoke(saves[7]);
        Assert.True(craft.PanelConfirm!.ActiveSelf);
        Assert.Contains("Slot7", craft.PanelConfirm_txt_save!.Value);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_with_the_file_and_never_claims_success()
    {
        using var scene = new CraftScene();
        scene.Place("player1", 0, 0);
        scene.Place("box1", 1, 0);
        // A folder where the temporary file goes makes every write of the slots fail.
        Directory.CreateDirectory(Path.Combine(scene.DataDir, "guarded.json.tmp"));

        scene.Craft.Save("slot3");

        var notice = scene.Craft.Log_Save!;
        Assert.True(notice.ActiveSelf);
        var text = notice.GetComponentInChildren<Text>(includeInactive: true)!.Value;
        Assert.StartsWith(Control_Craft.NotSavedText, text);
        Assert.Contains(Path.Combine(scene.DataDir, "guarded.json"), text);
        // The success line in the log must be missing too, not just the success notice.
        Assert.DoesNotContain("save:slot3", scene.Runtime.Log.Recent);

        // Once the folder can be written again, the notice is the plain one.
        Directory.Delete(Path.Combine(scene.DataDir, "guarded.json.tmp"));
        scene.Craft.Save("slot3");
        Assert.Equal("Robot saved", notice.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.Contains("save:slot3", scene.Runtime.Log.Recent);
    }

    [Fact]
    public void A_save_while_the_core_is_highlighted_stores_true_offsets_and_the_parts_keep_their_places()
    {
        using var scene = new CraftScene();
        scene.Place("player1", 0, 0);
        scene.Place("box1", 1, 0);
        scene.Place("box1", 2, 0);
        scene.Place("box1", 3, 0);
        scene.Craft.Save("slot1");
        // Added after the first save, so the second save meets parts that were already saved
        // together with a new one.
        scene.Place("box1", 0, 1);
        var core = scene.At(0, 0);
        var entry = scene.Runtime.FindObjectsOfType<BtnBoxMe>().Single(e => e.BoxMe_Point_box_ == core);
        entry.OnPointerEnter(null!);
        entry.OnPointerExit(null!);
        // Twenty frames are a third of a second, too short for the highlight to fade, so the core
        // is still enlarged when the save runs. Offsets measured in its enlarged space would come
        // out short: at a scale of 1.2, a box at 3 would read 2.50.
        scene.Run(20);
        Assert.True(core.Transform.LocalScale.X > 1.05f);

        scene.Craft.Save("slot1");
        // Lets the highlight fade out, so that a part moved by the core's return to normal size
        // would show up in the list below.
        scene.RunSeconds(2f);

        Assert.True(scene.Craft.Slots.TryGetSaved("slot1", out var text));
        Assert.Equal("player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_2.00_0.00_0.00_0.00_box1_3.00_0.00_0.00_0.00_box1_0.00_1.00_0.00_0.00_", text);
        Assert.Equal("player1@0,0/0,0 box1@1,0/0,0 box1@2,0/0,0 box1@3,0/0,0 box1@0,1/0,0", CraftScriptCommands.DescribeParts(scene.Craft));
    }

    [Fact]
    public void A_slot_of_20001_records_loads_at_most_the_record_bound_and_says_so()
    {
        using var scene = new CraftScene("player1:1,box1:30000");
        // One core and 20,000 boxes make 20,001 records. The boxes fill a grid 100 wide without
        // overlap: number 12345 lands at (45, 123). The stock of 30,000 keeps the inventory from
        // being the limit.
        var text = "player1_0_0_0.00_0.00_" + string.Concat(Enumerable.Range(0, 20_000).Select(i => $"box1_{i % 100}.00_{i / 100}.00_0.00_0.00_"));
        scene.Craft.Slots.Save("slot5", text);

        scene.Craft.Load("slot5");
        scene.Run(2);

        Assert.Contains(scene.Runtime.Log.Recent, l => l.Contains("load slot5") && l.Contains($"{BlueprintCodec.MaxRecords} records, reading stopped"));
        // The budget then keeps what fits, as for any load.
        scene.RunSeconds(0.2f);
        Assert.Equal($"{Control_Craft.BaseBudget}/{Control_Craft.BaseBudget}", scene.Craft.txt_box_count!.Value);
    }
}
