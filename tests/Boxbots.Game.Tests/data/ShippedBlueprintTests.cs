/*
 * Reads the boss, free and small robots that ship as text against the shipped catalogue, and
 * checks that each is well formed, able to move and attack, in one piece and within its budget.
 * The constructor loads the catalogue for each test, and Paths names the robots. BlueprintReader
 * fills a list of parts, each pairing the Record from the text with its catalogue Template, and
 * the checks work on that list.
 */
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Resources;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.Data;

/// <summary>The robots that ship as text resources: readable, whole, and fit to fight.</summary>
public sealed class ShippedBlueprintTests
{
    // The catalogue belongs to the running world; a new runtime is current for this test.
    private readonly Runtime world = new();
    private readonly ScrGameData data;
    private readonly ResourceStore store;
    private readonly ObjectCopier copier = new();

    public ShippedBlueprintTests() => (data, _, store) = RepoContent.LoadCatalogue();

    /// <summary>
    /// Runs without an instance, so it can use the path helpers but not the loaded catalogue.
    /// </summary>
    public static TheoryData<string> Paths()
    {
        var paths = new TheoryData<string> { BlueprintPaths.Boss };
        for (int n = 0; n < BlueprintPaths.FreeCount; n++) paths.Add(BlueprintPaths.Free(n));
        for (int n = 0; n < BlueprintPaths.SmallCount; n++) paths.Add(BlueprintPaths.Small(n));
        return paths;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_shipped_robot_reads_back_whole_with_one_core_and_writes_the_same_text(string path)
    {
        string text = store.LoadText(path);
        var parts = new List<BlueprintPart>();

        var read = BlueprintReader.Read(text, data.data_box, null, parts);

        Assert.True(read.IsWhole, read.ToString());
        Assert.Single(parts, p => p.Record.IsCore);
        // An exact match is stricter than readable: 1.0 and 1.00 read as the same number, but the
        // writer gives back just one spelling.
        Assert.Equal(text, BlueprintCodec.Write(parts.Select(p => p.Record).ToList()));
        // Parts are compared by position alone, so two parts on one spot fail even if their
        // rotation differs.
        Assert.Equal(parts.Count, parts.Select(p => (p.Record.X, p.Record.Y)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_shipped_robot_can_move_and_fight_and_every_part_touches_a_chain_to_its_core(string path)
    {
        var parts = new List<BlueprintPart>();
        BlueprintReader.Read(store.LoadText(path), data.data_box, null, parts);
        var kinds = parts.Select(p => p.Template.boxtype).ToHashSet();

        Assert.True(kinds.Contains(box_type.wheel) || kinds.Contains(box_type.jet), "moves");
        Assert.True(kinds.Contains(box_type.gun) || kinds.Contains(box_type.melee) || kinds.Contains(box_type.missi), "fights");
        Assert.Contains(box_type.box, kinds);
        Assert.DoesNotContain(box_type.gem, kinds);
        Assert.DoesNotContain(box_type.boxcraft, kinds);

        // Placed as a reader places them: the bounds of each part's own collider must chain to the core.
        var root = new GameObject("robot");
        // Copies are placed, never the templates, so the catalogue stays unmoved. ToList runs the
        // placing at once and keeps the order, so bounds[i] belongs to parts[i], which the search
        // below relies on.
        var bounds = parts.Select(p =>
        {
            var part = copier.Copy(p.Template.GameObject);
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = p.Record.LocalPosition;
            part.Transform.LocalEulerAngles = p.Record.LocalEulerAngles;
            return part.GetComponent<Collider2D>()!.Bounds;
        }).ToList();
        // Flood fill from the core. If the core touches part 1 and part 1 touches part 2, then
        // part 2 is linked without touching the core itself. The linked check lets an index onto
        // the stack once, so the loop ends. It needs a core: without one FindIndex gives -1 and
        // the first look-up in bounds throws.
        var linked = new HashSet<int> { parts.FindIndex(p => p.Record.IsCore) };
        var todo = new Stack<int>(linked);
        while (todo.TryPop(out int a))
            for (int b = 0; b < bounds.Count; b++)
                if (!linked.Contains(b) && bounds[a].Intersects(bounds[b])) { linked.Add(b); todo.Push(b); }
        // A smaller count means that some part, or a group of parts, hangs free of the core.
        Assert.Equal(parts.Count, linked.Count);
    }

    [Fact]
    public void Free_robots_cost_no_more_than_a_full_workshop_and_the_boss_is_the_biggest()
    {
        // Adds up the box use of the parts, counting a template again for each time it is placed.
        int Budget(string path)
        {
            var parts = new List<BlueprintPart>();
            BlueprintReader.Read(store.LoadText(path), data.data_box, null, parts);
            return parts.Sum(p => p.Template.getBoxUse());
        }
        var free = Enumerable.Range(0, BlueprintPaths.FreeCount).Select(n => Budget(BlueprintPaths.Free(n))).ToList();
        var small = Enumerable.Range(0, BlueprintPaths.SmallCount).Select(n => Budget(BlueprintPaths.Small(n))).ToList();

        Assert.All(free, b => Assert.InRange(b, 10, 300));
        Assert.All(small, b => Assert.InRange(b, 5, 50));
        // The boss has to cost more than the dearest free robot, not just more than their average.
        Assert.True(Budget(BlueprintPaths.Boss) > free.Max());
    }
}
