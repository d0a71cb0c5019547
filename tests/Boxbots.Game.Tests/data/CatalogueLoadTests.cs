/*
 * Pins down how ScrGameData turns a content folder into its part list, part map and missile map. A
 * test writes small JSON templates into a temporary folder; Load then hands a store over that
 * folder to Use, takes the record from In and fills the maps with getLoadObx. Use has to come
 * before In, since it names the store and the log that the load works with. Problems are checked
 * through the lines in that log.
 */
using Boxbots.Engine;
using Boxbots.Game.Data;

namespace Boxbots.Game.Tests.Data;

/// <summary>The loading rules of the catalogue, on small content folders of its own.</summary>
public sealed class CatalogueLoadTests : IDisposable
{
    // The catalogue belongs to the running world; a new runtime is current for this test.
    private readonly Runtime world = new();
    private readonly TempContent content = new();
    private readonly DebugLog log = new();

    /// <summary>
    /// In needs a GameSetting record before any part can load, so each test starts with a valid
    /// one; a test may overwrite it.
    /// </summary>
    public CatalogueLoadTests() =>
        content.Write("GameSetting.json", """{ "record": "ScrGameData", "fields": { "setting_effect": true, "SCORE_MAP": 30, "TIME_MAP": 300 } }""");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Without a name the JSON has no name field and the template goes by its file name, so
    /// box/gun1.json becomes gun1. With one, the field wins over the file name. The double dollar
    /// sign makes {{use}} a hole and leaves single braces as plain JSON.
    /// </summary>
    private static string Part(string kind, int use, string? name = null) =>
        "{ " + (name == null ? "" : $"\"name\": \"{name}\", ") +
        $$"""
        "components": [ { "type": "box_", "fields": { "box_use": {{use}}, "box_hp_max": 10, "boxtype": "{{kind}}" } } ] }
        """;

    private const string Missile = """{ "components": [ { "type": "Misssi_", "fields": { "speed": 12 } } ] }""";

    private ScrGameData Load()
    {
        ScrGameData.Use(RepoContent.NewStore(content.Root), log);
        var data = ScrGameData.In!;
        data.getLoadObx();
        return data;
    }

    /// <summary>
    /// Compares the whole log line, so a duplicate of another name, or the same name inside a
    /// longer message, is not counted.
    /// </summary>
    private int Errors(string name) => log.Recent.Count(l => l == "Error: " + ScrGameData.DuplicateError + name);

    [Fact]
    public void The_record_carries_its_values_and_the_maps_follow_the_load_order()
    {
        content.Write("box/gun1.json", Part("gun", 3)).Write("box/box2.json", Part("box", 2)).Write("box/box1.json", Part("box", 1))
            .Write("amm/rocket1.json", Missile);

        var data = Load();

        Assert.True(data.setting_effect);
        Assert.Equal((30, 300), (data.SCORE_MAP, data.TIME_MAP));
        // The files were written as gun1, box2, box1, so this order can't come from the order of
        // writing.
        Assert.Equal(new[] { "box1", "box2", "gun1" }, data.list_box.Select(b => b.Name));
        Assert.Equal(data.list_box.Select(b => b.Name), data.data_box.Keys);
        Assert.All(data.list_box, b => Assert.Same(b, data.data_box[b.Name]));
        Assert.Equal(box_type.gun, data.getBox("gun1").boxtype);
        Assert.Equal(3, data.getBox("gun1").getBoxUse());
        Assert.Equal(10f, data.getBox("gun1").getBoxHPMax());
        Assert.Equal(12f, data.getMissi("rocket1")!.speed);
        Assert.Null(data.getMissi("rocket9"));
        // box1 is loaded, but as a part. Unlike getBox, getMissi has no fallback and answers null.
        Assert.Null(data.getMissi("box1"));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void The_first_of_two_templates_with_one_name_wins_with_one_error()
    {
        // "box/box1" sorts before "box/zz/copy", which names itself box1 too.
        content.Write("box/box1.json", Part("box", 1)).Write("box/zz/copy.json", Part("gun", 9, name: "box1"))
            .Write("box/box2.json", Part("box", 2));

        var data = Load();

        // The two templates differ in box use, 1 against 9, which tells which of them was kept.
        Assert.Equal(1, data.getBox("box1").getBoxUse());
        Assert.Equal(2, data.list_box.Count);
        Assert.Equal(1, Errors("box1"));
        Assert.Single(log.Recent);
    }

    [Fact]
    public void A_missile_named_like_a_part_or_another_missile_is_left_out()
    {
        content.Write("box/box1.json", Part("box", 1)).Write("amm/box1.json", Missile)
            .Write("amm/rocket1.json", Missile).Write("amm/x/again.json", """{ "name": "rocket1", "components": [ { "type": "Misssi_", "fields": { "speed": 99 } } ] }""");

        var data = Load();

        // The part keeps the name box1 although amm/box1 sorts before box/box1, so parts claim
        // names ahead of missiles whatever the path. Among missiles the path decides: amm/rocket1
        // comes before amm/x/again, hence speed 12 and not 99.
        Assert.Equal(new[] { "rocket1" }, data.data_misssi.Keys);
        Assert.Equal(12f, data.getMissi("rocket1")!.speed);
        Assert.Equal(1, Errors("box1"));
        Assert.Equal(1, Errors("rocket1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("nosuchid")]
    [InlineData("BOX1")]
    [InlineData("rocket1")]
    public void An_id_that_is_not_loaded_gives_box1(string? id)
    {
        content.Write("box/box1.json", Part("box", 1)).Write("box/gun1.json", Part("gun", 3)).Write("amm/rocket1.json", Missile);

        var data = Load();

        // BOX1 shows that ids are case-sensitive, and rocket1 that a missile's name is no part id;
        // both end at the box1 fallback, like null and the empty string.
        Assert.Same(data.data_box["box1"], data.getBox(id));
    }

    [Fact]
    public void A_second_load_gives_the_same_catalogue_and_no_errors()
    {
        content.Write("box/box1.json", Part("box", 1)).Write("box/gun1.json", Part("gun", 3)).Write("amm/rocket1.json", Missile);
        var data = Load();
        // ToList takes a snapshot. Without it, a list refilled in place by the second load would
        // be compared with itself.
        var boxes = data.list_box.ToList();
        var missiles = data.data_misssi.ToList();

        data.getLoadObx();

        Assert.Equal(boxes, data.list_box);
        Assert.Equal(boxes, data.data_box.Values);
        Assert.Equal(missiles, data.data_misssi.ToList());
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void In_loads_once_and_reloads_when_emptied()
    {
        content.Write("box/box1.json", Part("box", 1));
        ScrGameData.Use(RepoContent.NewStore(content.Root), log);

        var first = ScrGameData.In;
        Assert.Same(first, ScrGameData.In);
        // Clearing the instance is enough for the next In to load again; the store given to Use is
        // still known.
        ScrGameData.instance = null;
        Assert.NotNull(ScrGameData.In);
    }

    [Fact]
    public void A_game_setting_of_another_type_gives_no_record_and_an_error()
    {
        // Replaces the valid record with a part template, so the file exists and parses but holds
        // the wrong type.
        content.Write("GameSetting.json", Part("box", 1));
        ScrGameData.Use(RepoContent.NewStore(content.Root), log);

        Assert.Null(ScrGameData.In);
        Assert.Contains(log.Recent, l => l.Contains("GameSetting"));
    }

    [Fact]
    public void Without_box1_a_look_up_fails_with_a_clear_error()
    {
        content.Write("box/gun1.json", Part("gun", 3));
        var data = Load();

        // box1 is the fallback for unknown ids, so when it is missing too there is nothing left to
        // return.
        var e = Assert.Throws<InvalidOperationException>(() => data.getBox("nosuchid"));
        Assert.Contains("box1", e.Message);
    }
}
