/*
 * Exercises BlueprintSlots over a real GuardedPrefs folder: saving, the fallback from saved robot
 * to free robot, refused entries and the chosen slot number. The test class is built anew for each
 * test, with a temporary folder that holds preferences under data and free robots 0 and 3 under
 * content. Open builds a new store over the same data folder, so saving through one Open and
 * reading through the next stands for a restart. ForPlay takes the content store as an argument,
 * so a test can also pass one without robots.
 */
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Tests.Data;

/// <summary>The 21 slots in tamper-resistant preferences, on a real data folder.</summary>
public sealed class BlueprintSlotsTests : IDisposable
{
    private const string Robot = "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_90.00_";
    private readonly TempContent folder = new();
    private readonly DebugLog log = new();

    /// <summary>
    /// Just free robots 0 and 3 exist here, so slot 3 has a free robot of its own while slots such
    /// as 2, 5 or 20 have to fall back to robot 0.
    /// </summary>
    public BlueprintSlotsTests() =>
        folder.Write("content/bot/bot_free/bot_free0.txt", "player1_0_0_0.00_0.00_box2_0.00_1.00_0.00_0.00_")
            .Write("content/bot/bot_free/bot_free3.txt", "player1_0_0_0.00_0.00_gun1_0.00_1.00_0.00_0.00_");

    public void Dispose() => folder.Dispose();

    private string Data => Path.Combine(folder.Root, "data");
    private string PrefsFile => Path.Combine(Data, "guarded.json");

    private BlueprintSlots Open() => new(new GuardedPrefs(Data, log));

    private Engine.Resources.ResourceStore Content() => RepoContent.NewStore(Path.Combine(folder.Root, "content"));

    [Theory]
    [InlineData(0, "slot0")]
    [InlineData(7, "slot7")]
    [InlineData(20, "slot20")]
    public void Slot_keys_are_slot_and_the_number(int n, string key) => Assert.Equal(key, BlueprintSlots.Key(n));

    [Fact]
    public void A_saved_blueprint_survives_a_restart_and_a_second_save_replaces_it()
    {
        Open().Save("slot4", Robot);
        Assert.True(Open().TryGetSaved("slot4", out var text));
        Assert.Equal(Robot, text);

        // The second text is shorter than the first, so any rest of the old robot left behind
        // would show in the comparison.
        Open().Save("slot4", "player1_0_0_0.00_0.00_");
        var slots = Open();
        Assert.True(slots.TryGetSaved("slot4", out text));
        Assert.Equal("player1_0_0_0.00_0.00_", text);
        Assert.False(slots.TryGetSaved("slot5", out _));

        // An empty robot is a saved blueprint too, not a missing one.
        slots.Save("slot6", "");
        Assert.True(Open().TryGetSaved("slot6", out text));
        Assert.Equal("", text);
    }

    [Theory]
    [InlineData(3, true, BlueprintOrigin.Saved, "slot3")]
    [InlineData(3, false, BlueprintOrigin.Free, "bot/bot_free/bot_free3")]
    [InlineData(20, false, BlueprintOrigin.Free, "bot/bot_free/bot_free0")]
    public void A_slot_stands_for_its_saved_robot_else_its_free_robot_else_free_robot_0(int n, bool saved, BlueprintOrigin origin, string source)
    {
        var slots = Open();
        if (saved) slots.Save(BlueprintSlots.Key(n), Robot);

        // Row (20, false) has neither a saved text nor a bot_free20 file, so the search ends at
        // bot_free0; row (3, false) stops one step earlier at bot_free3.
        var found = slots.ForPlay(n, Content());

        Assert.Equal((origin, source), (found.Origin, found.Source));
        Assert.Equal(origin == BlueprintOrigin.Saved, found.UsesInventory);
        Assert.StartsWith("player1_0_0_", found.Text);
    }

    [Fact]
    public void Without_any_free_robot_a_slot_has_nothing_to_read()
    {
        var found = Open().ForPlay(5, RepoContent.NewStore(Path.Combine(folder.Root, "no-content")));
        // The text is null here, not empty, which keeps "nothing found" apart from a saved empty
        // robot.
        Assert.Equal(new SlotBlueprint(null, BlueprintOrigin.None, ""), found);
    }

    [Fact]
    public void A_hand_edited_slot_reads_as_not_saved_with_a_log_line_and_reading_writes_nothing()
    {
        Open().Save("slot2", Robot);
        // The edit goes around GuardedPrefs and changes one part id inside the stored text. Had
        // Replace found nothing to change, the slot would still read as Saved and the Origin check
        // below would fail.
        File.WriteAllText(PrefsFile, File.ReadAllText(PrefsFile).Replace("box1_1.00", "box7_1.00"));
        // Taken after the edit, so the last comparison proves that refusing the entry neither
        // repairs nor removes it.
        var before = File.ReadAllBytes(PrefsFile);

        var slots = Open();
        var found = slots.ForPlay(2, Content());
        _ = slots.Selected;

        Assert.Equal(BlueprintOrigin.Free, found.Origin);
        Assert.Equal("bot/bot_free/bot_free0", found.Source);
        Assert.Contains(log.Recent, l => l.Contains("'slot2'"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void A_damaged_saved_text_reads_up_to_the_damage_and_stays_as_it_was()
    {
        // The second number after the first box1 is unreadable. The whole box1 that follows must
        // not be picked up either, so player1 is the one part read.
        const string damaged = "player1_0_0_0.00_0.00_box1_1.00_0.0#_0.00_90.00_box1_2.00_0.00_0.00_0.00_";
        Open().Save("slot9", damaged);
        var parts = new List<BlueprintPart>();
        // In a type position Robot means the namespace, not the string constant of this class.
        var catalogue = new Dictionary<string, Robot.box_>
        {
            ["player1"] = new GameObject("player1").AddComponent<Robot.box_>(),
            ["box1"] = new GameObject("box1").AddComponent<Robot.box_>(),
        };

        var found = Open().ForPlay(9, Content());
        var read = BlueprintReader.Read(found.Text, catalogue, null, parts);

        Assert.Equal(BlueprintOrigin.Saved, found.Origin);
        Assert.Equal((BlueprintEnd.NotANumber, 1), (read.Parse.End, parts.Count));
        Assert.True(Open().TryGetSaved("slot9", out var still));
        Assert.Equal(damaged, still);
    }

    [Fact]
    public void The_chosen_slot_defaults_to_0_and_a_stored_number_outside_the_slots_reads_as_0()
    {
        var prefs = new GuardedPrefs(Data, log);
        var slots = new BlueprintSlots(prefs);
        Assert.Equal(0, slots.Selected);

        slots.Selected = 20;
        Assert.Equal(20, Open().Selected);

        // Written through the shared prefs object, past the check in the Selected setter. 21 and
        // -1 are the nearest numbers outside 0 to 20: the getter turns them into 0, while the
        // setter throws.
        prefs.SetInt(BlueprintSlots.SelectKey, 21);
        Assert.Equal(0, slots.Selected);
        prefs.SetInt(BlueprintSlots.SelectKey, -1);
        Assert.Equal(0, slots.Selected);
        Assert.Throws<ArgumentOutOfRangeException>(() => slots.Selected = 21);
    }
}
