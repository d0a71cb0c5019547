/*
 * Checks how BlueprintReader turns blueprint text into parts, given a catalogue of templates and,
 * optionally, a stock of owned units. Table rows hold the text, stock, placed parts and outcome as
 * strings, and Stock() and Describe() convert between these and real objects. Separate tests cover
 * numbers out of range and ReadOwned, which works on an inventory with two maps.
 */
using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.Data;

public class BlueprintReaderTests
{
    /// <summary>
    /// The gem and boxcraft entries are there to be refused: their ids are in the catalogue, yet
    /// they count as unknown because they are not parts.
    /// </summary>
    private static readonly Dictionary<string, box_> Catalogue = new[] { ("player1", box_type.player), ("box1", box_type.box), ("gun1", box_type.gun), ("gem100", box_type.gem), ("craftgold", box_type.boxcraft) }
        .ToDictionary(p => p.Item1, p =>
        {
            var box = new GameObject(p.Item1).AddComponent<box_>();
            box.boxtype = p.Item2;
            return box;
        });

    /// <summary>
    /// With a stock of box1:1, three box1 records place one part and count two as not owned. An id
    /// missing from the catalogue counts as unknown even if the stock holds it. A doubled
    /// underscore after a whole record gives the next one an empty id, which is unknown too, and
    /// reading goes on.
    /// </summary>
    public static TheoryData<string, string?, string, string> Cases => new()
    {
        // text, inventory ("id:count,…" or null for no inventory rule), parts placed, "end unknown notOwned"
        { "", null, "", "Complete 0 0" },
        { "box1_1.00_2.00_0.00_90.00_", null, "box1@1,2/0,90", "Complete 0 0" },
        { "box1_1.00_2.00_0.00_90.00", null, "box1@1,2/0,90", "Complete 0 0" },
        { "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_90.00_", null, "*player1@0,0/0,0 box1@1,0/0,90", "Complete 0 0" },
        { "box1_1_2_0_0_box1_1", null, "box1@1,2/0,0", "Truncated 0 0" },
        { "nosuchid_1_2_0_0_box1_1_2_0_0_", null, "box1@1,2/0,0", "Complete 1 0" },
        // The numbers are read before the id is looked at: a bad number ends reading even for an unknown id.
        { "box1_1_2_0_0_nosuchid_x_2_0_0_gun1_0_1_0_0_", null, "box1@1,2/0,0", "NotANumber 0 0" },
        { "gun1_-0.5_1_180_270_", null, "gun1@-0.5,1/180,270", "Complete 0 0" },
        // Readers never put "box1" in place of an id they do not know, whatever its case or spacing.
        { "BOX1_0_1_0_0_ box1_0_2_0_0_", null, "", "Complete 2 0" },
        // The inventory rule: one unit per record, a count of 0 or a missing id places nothing.
        { "box1_1_0_0_0_box1_2_0_0_0_box1_3_0_0_0_", "box1:1", "box1@1,0/0,0", "Complete 0 2" },
        { "box1_1_0_0_0_box1_2_0_0_0_", "box1:0", "", "Complete 0 2" },
        { "player1_0_0_0_0_box1_1_0_0_0_", "player1:1", "*player1@0,0/0,0", "Complete 0 1" },
        { "player1_0_0_0_0_box1_1_0_0_0_gun1_0_1_0_0_", "player1:1,box1:5,gun1:1", "*player1@0,0/0,0 box1@1,0/0,0 gun1@0,1/0,0", "Complete 0 0" },
        { "nosuchid_0_0_0_0_box1_1_0_0_0_", "nosuchid:3,box1:1", "box1@1,0/0,0", "Complete 1 0" },
        // Hand-edited and damaged texts end cleanly.
        { "box1_1_2_0_0_\u0000\u0001_x", null, "box1@1,2/0,0", "Truncated 0 0" },
        { "__________", null, "", "NotANumber 0 0" },
        { "box1_1_2_0_0__1_2_0_0_", null, "box1@1,2/0,0", "Complete 1 0" },
        // Catalogue items that are not parts never stand on a robot.
        { "gem100_1_0_0_0_craftgold_2_0_0_0_box1_3_0_0_0_", null, "box1@3,0/0,0", "Complete 2 0" },
        { "gem100_1_0_0_0_", "gem100:5", "", "Complete 1 0" },
    };

    /// <summary>
    /// Places may go to 1000 and turns to 3600 either way; a row breaks one of these limits. The
    /// last uses the largest finite float, which parses as a number and so must be caught by the
    /// range check.
    /// </summary>
    [Theory]
    [InlineData("box1_1000.01_0_0_0_")]
    [InlineData("box1_0_-1000.01_0_0_")]
    [InlineData("box1_0_0_3600.5_0_")]
    [InlineData("box1_0_0_0_-3601_")]
    [InlineData("box1_0_340282346638528859811704183484516925440.00_0_0_")]
    public void Places_and_turns_out_of_range_cost_only_their_record(string bad)
    {
        var parts = new List<BlueprintPart>();

        // The bad record stands between the core and a record lying exactly on the limits, which
        // shows that the limits are inclusive and that reading continues after a bad place or
        // turn.
        var read = BlueprintReader.Read("player1_0_0_0_0_" + bad + "box1_1000_-1000_-3600_3600_", Catalogue, null, parts);

        Assert.Equal("*player1@0,0/0,0 box1@1000,-1000/-3600,3600", string.Join(" ", parts.Select(Describe)));
        Assert.Equal(1, read.Unusable);
        Assert.False(read.IsWhole);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reading_follows_the_rules(string text, string? inventory, string placed, string outcome)
    {
        // Null switches the inventory rule off, whereas a stock that lacks an id places none of
        // it.
        var stock = inventory == null ? null : Stock(inventory);
        var parts = new List<BlueprintPart>();

        var read = BlueprintReader.Read(text, Catalogue, stock, parts);

        Assert.Equal(placed, string.Join(" ", parts.Select(Describe)));
        Assert.Equal(outcome, $"{read.Parse.End} {read.Unknown} {read.NotOwned}");
        Assert.Equal(parts.Count, read.Placed);
        // A part refers to the catalogue's own template object, not to a copy.
        Assert.All(parts, p => Assert.Same(Catalogue[p.Record.Id], p.Template));
    }

    [Fact]
    public void The_inventory_rule_takes_units_from_a_fresh_copy_and_leaves_the_account_map_alone()
    {
        var inventory = new Inventory(Stock("player1:1,box1:2"));
        // A leftover working map without any boxes: if ReadOwned went on from it, no box1 would be
        // placed.
        inventory.Dic_load_Item_Invi = Stock("box1:0");
        var parts = new List<BlueprintPart>();

        BlueprintReader.ReadOwned("player1_0_0_0_0_box1_1_0_0_0_box1_2_0_0_0_box1_3_0_0_0_", Catalogue, inventory, parts);

        Assert.Equal(3, parts.Count);
        // The owned counts stay at 1 and 2 while the working counts drop to 0. One core and two
        // boxes were placed, and the last box1 record found no unit left.
        Assert.Equal((1, 2), (inventory.Dic_List_Item_Invi["player1"].Value, inventory.Dic_List_Item_Invi["box1"].Value));
        Assert.Equal((0, 0), (inventory.Dic_load_Item_Invi["player1"].Value, inventory.Dic_load_Item_Invi["box1"].Value));

        // The next reader begins afresh from the account's counts.
        parts.Clear();
        BlueprintReader.ReadOwned("box1_1_0_0_0_", Catalogue, inventory, parts);
        Assert.Single(parts);
        // Two owned less one placed leaves 1; going on from the earlier working map would have
        // placed nothing.
        Assert.Equal(1, inventory.Dic_load_Item_Invi["box1"].Value);
    }

    /// <summary>
    /// Reads text such as box1:5,gun1:1 into counts by id; an id given twice throws.
    /// </summary>
    private static Dictionary<string, GuardedInt> Stock(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(':'))
            .ToDictionary(e => e[0], e => (GuardedInt)int.Parse(e[1], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The star marks a record read as the core, so the expected texts check that flag as well as
    /// the numbers.
    /// </summary>
    private static string Describe(BlueprintPart p) =>
        FormattableString.Invariant($"{(p.Record.IsCore ? "*" : "")}{p.Record.Id}@{p.Record.X},{p.Record.Y}/{p.Record.Ry},{p.Record.Rz}");

    /// <summary>
    /// Keeps the owned counts apart from the working map, which can be set because ReadOwned starts
    /// it afresh for a reading.
    /// </summary>
    private sealed class Inventory(Dictionary<string, GuardedInt> owned) : IItemInventory
    {
        public Dictionary<string, GuardedInt> Dic_List_Item_Invi { get; } = owned;
        public Dictionary<string, GuardedInt> Dic_load_Item_Invi { get; set; } = new();
    }
}
