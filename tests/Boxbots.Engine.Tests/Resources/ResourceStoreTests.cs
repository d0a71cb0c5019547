/*
 * Checks how JSON, text and custom files in a content folder become templates, records and other
 * resources. Each file-based test writes a small temporary folder, opens a store on it through
 * Store and loads by path without extension. The tests cover field binding, references, caching,
 * folder listing, nested templates and extra loaders. A long table of malformed files then fixes
 * the error texts, and a last test feeds text straight to the reader.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Tests.Resources;

public class ResourceStoreTests
{
    /// <summary>
    /// Registers the test assembly, so that files can name DataPart, DataRecord and the other test
    /// types by simple name. Without it those names would be unknown. The caller keeps ownership of
    /// the content folder and must keep it until the loading is done.
    /// </summary>
    internal static ResourceStore Store(TempContent content)
    {
        var store = new ResourceStore(content.Root);
        store.Types.Register(typeof(DataPart).Assembly);
        return store;
    }

    /// <summary>
    /// Uses each short form beside the full ones: two numbers for a position leave Z at 0, a single
    /// rotation turns about Z, and a single scale applies to the three axes. A ref is a path from
    /// the file's top object, and an empty one means that object itself. The refs name children
    /// that come later in the text, so binding cannot depend on the order of the keys.
    /// </summary>
    private const string Box = """
        {
          // comments are allowed
          "tag": "Part",
          "layer": 8,
          "position": [1, 2],
          "rotation": 90,
          "scale": 2,
          "components": [
            { "type": "DataPart", "fields": {
                "health": 12, "speed": 2.5, "flip": true, "title": "Box", "kind": "gun",
                "offset": [1, -1], "depth": [0, 0, 3], "tint": "#FF000080",
                "counts": [1, 2, 3], "names": ["a", "b"],
                "slot": { "label": "s", "at": [4, 5] }, "range": { "min": 1, "max": 2 },
                "slots": [{ "label": "x" }, { "label": "y" }],
                "target": { "ref": "arm/hand" }, "peer": { "ref": "arm" }, "mount": { "ref": "" },
                "marks": [{ "ref": "arm" }, { "ref": "arm/hand" }],
                "text": { "resource": "bot/bot0/bot_small0" },
                "effect": { "resource": "effect/bin" }, "effectPart": { "resource": "effect/bin" },
                "small": 200, "use": 5, "hpMax": 12
            } }
          ],
          "children": [
            { "name": "arm", "active": false, "components": [
                { "type": "DataPart", "enabled": false, "fields": { "health": 3 } }
              ],
              "children": [ { "name": "hand" } ] }
          ]
        }
        """;

    /// <summary>
    /// Has no name on purpose of the tests that use it: the top object then takes the file's name,
    /// so effect/bin.json gives "bin" and box/box1.json gives "box1".
    /// </summary>
    private const string Bin = """{ "components": [ { "type": "DataPart", "fields": { "health": 1 } } ] }""";

    [Fact]
    public void A_template_binds_every_kind_of_field_and_refers_inside_the_file_and_to_resources()
    {
        using var content = new TempContent()
            .Write("box/box1.json", Box)
            .Write("effect/bin.json", Bin)
            .Write("bot/bot0/bot_small0.txt", "player1_0_0_0.00_0.00_");
        var store = Store(content);

        var box = store.Load<GameObject>("box/box1");

        // A loaded template belongs to no runtime; it is a pattern held by the store and not a
        // live object.
        Assert.Null(box.Runtime);
        Assert.Equal("box1", box.Name);
        Assert.Equal("Part", box.Tag);
        Assert.Equal(8, box.Layer);
        Assert.Equal(new Vector3(1, 2, 0), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 90), box.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2), box.Transform.LocalScale);
        var p = box.GetComponent<DataPart>()!;
        Assert.Equal(12, p.health);
        Assert.Equal(2.5f, p.speed);
        Assert.True(p.flip);
        Assert.Equal("Box", p.title);
        Assert.Equal(DataKind.gun, p.kind);
        Assert.Equal(new Vector2(1, -1), p.offset);
        Assert.Equal(new Vector3(0, 0, 3), p.depth);
        // The last two hex digits are the alpha: 80 is 128, so the value is 128/255 and not
        // exactly a half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.counts);
        Assert.Equal(new[] { "a", "b" }, p.names);
        Assert.Equal("s", p.slot!.label);
        Assert.Equal(new Vector2(4, 5), p.slot.at);
        Assert.Equal(2f, p.range.max);
        Assert.Equal(new[] { "x", "y" }, p.slots.Select(s => s.label));
        var arm = box.Transform.Find("arm")!.GameObject;
        // References must point into the very tree that was just built, so identity is compared
        // here and not equal content.
        Assert.Same(arm.Transform.Find("hand")!.GameObject, p.target);
        Assert.Same(arm.GetComponent<DataPart>(), p.peer);
        Assert.Same(box.Transform, p.mount);
        Assert.Equal(new[] { arm, p.target }, p.marks);
        Assert.Equal("player1_0_0_0.00_0.00_", p.text!.Text);
        // A resource field gets the instance that the store keeps in its cache, not a private
        // copy. A field of a component type gets the component found on that same template.
        Assert.Same(store.Load<GameObject>("effect/bin"), p.effect);
        Assert.Same(p.effect!.GetComponent<DataPart>(), p.effectPart);
        Assert.Equal(200, p.small);
        Assert.Equal(5, (int)p.use);
        Assert.Equal(12f, (float)p.hpMax);
        // The arm is inactive and its component disabled, but its fields are bound all the same.
        Assert.False(arm.ActiveSelf);
        Assert.False(arm.GetComponent<DataPart>()!.Enabled);
        Assert.Equal(3, arm.GetComponent<DataPart>()!.health);
    }

    [Fact]
    public void Loads_are_cached_texts_and_component_types_load_and_missing_paths_are_named()
    {
        using var content = new TempContent()
            .Write("effect/bin.json", Bin)
            .Write("bot/bot_free/bot_free0.txt", "box1_1_2_0_0_");
        var store = Store(content);

        Assert.Same(store.Load<GameObject>("effect/bin"), store.Load<GameObject>("effect/bin"));
        // Asking for a component type loads the template at that path and returns its component,
        // so both ways lead to the same object.
        Assert.Same(store.Load<GameObject>("effect/bin").GetComponent<DataPart>(), store.Load<DataPart>("effect/bin"));
        Assert.Equal("box1_1_2_0_0_", store.LoadText("bot/bot_free/bot_free0"));
        Assert.Null(store.TryLoadText("bot/bot_free/bot_free7"));
        Assert.Null(store.TryLoad<GameObject>("nothing/here"));
        // TryLoad gives null for a resource of another type just as for a missing one. Load tells
        // the two apart by its message, as checked further down.
        Assert.Null(store.TryLoad<TextAsset>("effect/bin"));
        Assert.True(store.Exists("effect/bin"));
        // The path would lead back to an existing file, yet a path with dots in it does not count
        // as a resource. This keeps one name for each resource.
        Assert.False(store.Exists("effect/../effect/bin"));

        var missing = Assert.Throws<ResourceException>(() => store.Load<GameObject>("effect/nope"));
        Assert.Contains("'effect/nope'", missing.Message);
        var wrongType = Assert.Throws<ResourceException>(() => store.Load<TextAsset>("effect/bin"));
        Assert.Contains("'effect/bin' is not a TextAsset", wrongType.Message);
        // When the content folder itself is absent the error speaks of the folder, so a wrong root
        // is not mistaken for one missing file.
        var noRoot = new ResourceStore(Path.Combine(content.Parent, "elsewhere"));
        Assert.Contains("the content folder", Assert.Throws<ResourceException>(() => noRoot.Load<GameObject>("effect/bin")).Message);
    }

    [Fact]
    public void LoadAll_lists_a_folder_and_its_subfolders_in_ordinal_path_order_of_one_type()
    {
        // The files are written out of order to show that the listing sorts them. readme.txt is of
        // another type, the more folder tests the descent, and boxes shares the letters of box
        // without being inside it.
        using var content = new TempContent()
            .Write("box/box2.json", Bin)
            .Write("box/box10.json", Bin)
            .Write("box/box1.json", Bin)
            .Write("box/Armour.json", Bin)
            .Write("box/readme.txt", "not a template")
            .Write("box/more/box0.json", Bin)
            .Write("boxes/other.json", Bin);
        var store = Store(content);

        var names = store.LoadAll<GameObject>("box").Select(o => o.Name).ToArray();

        // Ordinal order puts capital A before small b, and box10 before box2 because '1' is less
        // than '2'. The whole path is compared, so box0 comes last: its folder, more, sorts after
        // the names that begin with b.
        Assert.Equal(new[] { "Armour", "box1", "box10", "box2", "box0" }, names);
        Assert.Single(store.LoadAll<TextAsset>("box"));
        // Listing by component type finds the five templates through the DataPart on each. A
        // folder that does not exist gives an empty list and no error.
        Assert.Equal(5, store.LoadAll<DataPart>("box").Count);
        Assert.Empty(store.LoadAll<GameObject>("amm"));
    }

    [Fact]
    public void Records_are_plain_classes_bound_by_field()
    {
        using var content = new TempContent()
            .Write("GameSetting.json", """{ "record": "DataRecord", "fields": { "score": 30, "setting": true } }""");
        var store = Store(content);

        var record = store.Load<DataRecord>("GameSetting");

        Assert.Equal(30, record.score);
        Assert.True(record.setting);
        // A record has no game object, so asking for one gives null. Asking for object accepts
        // whatever the path holds and returns the same cached record.
        Assert.Null(store.TryLoad<GameObject>("GameSetting"));
        Assert.Same(record, store.Load<object>("GameSetting"));
    }

    [Fact]
    public void Template_instances_in_a_file_take_a_name_a_placement_and_field_overrides()
    {
        // The rig uses one template twice. The first use gets its own name, a placement and
        // overrides, one for the instance's top object and one for its child by path. The second
        // is bare, so it takes the name bin from the template's file. The rig's own ref goes
        // through the first instance to the child that came from the template.
        using var content = new TempContent()
            .Write("effect/bin.json", """
                { "components": [ { "type": "DataPart", "fields": { "health": 1, "title": "bin" } } ],
                  "children": [ { "name": "spark", "components": [ { "type": "DataPart" } ] } ] }
                """)
            .Write("rig.json", """
                { "components": [ { "type": "DataPart", "fields": { "target": { "ref": "left/spark" } } } ],
                  "children": [
                    { "template": "effect/bin", "name": "left", "position": [-1, 0], "rotation": [0, 180, 0],
                      "overrides": [ { "type": "DataPart", "fields": { "health": 9 } },
                                     { "path": "spark", "type": "DataPart", "fields": { "title": "s" } } ] },
                    { "template": "effect/bin" }
                  ] }
                """);
        var store = Store(content);

        var rig = store.Load<GameObject>("rig");

        var left = rig.Transform.Find("left")!;
        Assert.Equal(new Vector3(-1, 0, 0), left.LocalPosition);
        Assert.Equal(180f, left.LocalEulerAngles.Y);
        Assert.Equal(9, left.GameObject.GetComponent<DataPart>()!.health);
        // An override changes only the fields it names: health becomes 9 while the title keeps the
        // template's value.
        Assert.Equal("bin", left.GameObject.GetComponent<DataPart>()!.title);
        Assert.Equal("s", left.Find("spark")!.GameObject.GetComponent<DataPart>()!.title);
        Assert.Same(left.Find("spark")!.GameObject, rig.GetComponent<DataPart>()!.target);
        // The override on left must not leak: the second instance and the cached template both
        // still have health 1.
        Assert.Equal(1, rig.Transform.Find("bin")!.GameObject.GetComponent<DataPart>()!.health);
        Assert.Equal(1, store.Load<DataPart>("effect/bin").health);

        // A file may itself be a variant of another template: it keeps the child it takes over,
        // sets its own scale and is named after its own file. The cache is cleared first, so that
        // the file written just now is loaded from a clean state.
        content.Write("effect/bin_big.json", """{ "template": "effect/bin", "scale": 2 }""");
        store.ClearCache();
        var big = store.Load<GameObject>("effect/bin_big");
        Assert.Equal("bin_big", big.Name);
        Assert.Equal(2f, big.Transform.LocalScale.X);
        Assert.NotNull(big.Transform.Find("spark"));
    }

    [Fact]
    public void Registered_loaders_make_other_files_into_resources()
    {
        // Two files share the path box/box1 and differ only in extension, so the type asked for
        // must choose between them.
        using var content = new TempContent().Write("box/box1.json", Bin).Write("box/box1.dat", "ABC");
        var store = Store(content);
        // The added mark proves that the text came through this loader and was not read as an
        // ordinary text file.
        store.RegisterLoader(".dat", file => new TextAsset(file.Name, file.ReadAllText() + "!"));

        Assert.Equal("ABC!", store.TryLoad<TextAsset>("box/box1")!.Text);
        Assert.NotNull(store.TryLoad<GameObject>("box/box1"));
    }

    /// <summary>
    /// Pairs a file's text with a part of the message it must give. A message runs file, place,
    /// reason, and the place is built on the way down: a misspelt key in the slot of the first
    /// component reads components[0] (DataPart).slot.lable. An object is shown by index and, once
    /// known, its name, as in children[0] (gun). When a nested template is broken, the outer place
    /// comes first and the inner file's own message follows. Changing a wording, a key list or the
    /// order of DataPart's first fields breaks entries here.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{ "components": [ { "type": "DataPart", "fields": { "health": "x" } } ] }""", "content/box/bad.json: components[0] (DataPart).health: expected a whole number" },
        { """{ "components": [ { "type": "DataPart" }, { "type": "DataPart", "fields": { "speed": true } } ] }""", "content/box/bad.json: components[1] (DataPart).speed: expected a number" },
        { """{ "components": [ { "type": "DataPart", "fields": { "health": 1.5 } } ] }""", "components[0] (DataPart).health: expected a whole number" },
        { """{ "components": [ { "type": "DataPart", "fields": { "small": 300 } } ] }""", "components[0] (DataPart).small: 300 is out of range for Byte" },
        { """{ "components": [ { "type": "DataPart", "fields": { "use": 1.5 } } ] }""", "components[0] (DataPart).use: expected a whole number" },
        { """{ "components": [ { "type": "DataPart", "fields": { "hpMax": "lots" } } ] }""", "components[0] (DataPart).hpMax: expected a number" },
        { """{ "components": [ { "type": "DataPart", "fields": { "nope": 1 } } ] }""", "components[0] (DataPart).nope: unknown field; DataPart has: health" },
        { """{ "components": [ { "type": "DataPart", "fields": { "kind": "huge" } } ] }""", "components[0] (DataPart).kind: 'huge' is not one of: box, gun, player" },
        { """{ "components": [ { "type": "DataPart", "fields": { "kind": 1 } } ] }""", "components[0] (DataPart).kind: expected one of: box, gun, player" },
        { """{ "components": [ { "type": "DataPart", "fields": { "offset": [1] } } ] }""", "components[0] (DataPart).offset: expected [x, y]" },
        { """{ "components": [ { "type": "DataPart", "fields": { "tint": "red" } } ] }""", "components[0] (DataPart).tint: expected a colour" },
        { """{ "components": [ { "type": "DataPart", "fields": { "counts": [1, "2"] } } ] }""", "components[0] (DataPart).counts[1]: expected a whole number" },
        { """{ "components": [ { "type": "DataPart", "fields": { "slot": { "lable": "x" } } } ] }""", "components[0] (DataPart).slot.lable: unknown field; DataSlot has: label, at" },
        { """{ "components": [ { "type": "DataPart", "fields": { "target": { "ref": "nope" } } } ] }""", "components[0] (DataPart).target: no object 'nope' in this file" },
        { """{ "children": [ { "name": "c" } ], "components": [ { "type": "DataPart", "fields": { "peer": { "ref": "c" } } } ] }""", "components[0] (DataPart).peer: 'c' has no DataPart component" },
        { """{ "components": [ { "type": "DataPart", "fields": { "text": { "resource": "no/such" } } } ] }""", "components[0] (DataPart).text: no resource 'no/such'" },
        { """{ "components": [ { "type": "DataPart", "fields": { "target": "arm" } } ] }""", "components[0] (DataPart).target: expected {\"ref\"" },
        { """{ "components": [ { "type": "DataPart", "fields": { "table": {} } } ] }""", "components[0] (DataPart).table: a Dictionary`2 cannot be set from data" },
        { """{ "components": [ { "type": "Nope" } ] }""", "components[0].type: unknown component type 'Nope'" },
        { """{ "components": [ { "type": "Twin" } ] }""", "components[0].type: component type 'Twin' is ambiguous" },
        { """{ "components": [ { "type": "DataRecord" } ] }""", "components[0].type: 'DataRecord' is not a component type" },
        { """{ "components": [ { "type": "Transform" } ] }""", "components[0].type: the placement is set with position, rotation and scale" },
        { """{ "components": [ { "fields": {} } ] }""", "components[0].type: a component needs a type" },
        { """{ "colour": 1 }""", "content/box/bad.json: colour: unknown key; expected one of: name, tag" },
        { """{ "tag": "a", "tag": "b" }""", "content/box/bad.json: tag: given twice" },
        { """{ "layer": "Nope" }""", "content/box/bad.json: layer: unknown layer 'Nope'" },
        { """{ "layer": 32 }""", "content/box/bad.json: layer: a layer number is 0 to 31" },
        { """{ "position": [1, 2, 3, 4] }""", "content/box/bad.json: position: expected [x, y] or [x, y, z]" },
        { """{ "active": "yes" }""", "content/box/bad.json: active: expected true or false" },
        { """{ "children": [ { "name": "gun", "components": [ { "type": "DataPart", "fields": { "health": null } } ] } ] }""", "content/box/bad.json: children[0] (gun).components[0] (DataPart).health: expected a whole number" },
        { """{ "children": [ { "template": "effect/none" } ] }""", "content/box/bad.json: children[0].template: no template 'effect/none'" },
        { """{ "children": [ { "template": "box/bad" } ] }""", "content/box/bad.json: refers to itself through its resources" },
        { """{ "children": [ { "template": "effect/broken" } ] }""", "content/box/bad.json: children[0].template: content/effect/broken.json: not valid JSON" },
        { """{ "children": [ { "template": "effect/ok", "overrides": [ { "path": "x", "type": "DataPart" } ] } ] }""", "children[0] (ok).overrides[0].path: 'ok' has no object 'x'" },
        { """{ "name": 3 }""", "content/box/bad.json: name: expected a text" },
        { """{ "children": [ { "tag": "x" } ] }""", "content/box/bad.json: children[0].name: an object needs a name" },
        { """[1, 2]""", "content/box/bad.json: expected an object" },
        { """{ "tag": "a" """, "content/box/bad.json: not valid JSON" },
        { """{ "record": "DataPart" }""", "content/box/bad.json: record: 'DataPart' is a component; records are plain classes" },
        { """{ "record": "DataRecord", "fields": { "made": {} } }""", "content/box/bad.json: fields.made: a Dictionary`2 cannot be set from data" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_gives_an_error_naming_the_file_and_field(string json, string expected)
    {
        // bad.json is the case's text, and its name and folder appear in the expected messages.
        // The two effect files serve the cases that nest a template: one cannot be parsed, the
        // other is valid, so that only the override path is wrong there. A case that names box/bad
        // refers to itself and must end in an error, not in endless loading.
        using var content = new TempContent()
            .Write("box/bad.json", json)
            .Write("effect/broken.json", "{")
            .Write("effect/ok.json", """{ "components": [ { "type": "DataPart" } ] }""");
        var store = Store(content);

        var e = Assert.Throws<ResourceException>(() => store.Load<GameObject>("box/bad"));

        // Only a part is compared, because long lists of allowed names follow some messages and
        // some cases leave out the file prefix.
        Assert.Contains(expected, e.Message);
        // A failed load leaves nothing behind: asking again gives the same error.
        Assert.Equal(e.Message, Assert.Throws<ResourceException>(() => store.Load<GameObject>("box/bad")).Message);
    }

    /// <summary>
    /// The @ marks where the lone surrogate goes. One text is a single resource and the other a
    /// scene, so both ways into the reader are covered.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"a@\" }")]
    [InlineData("{ \"objects\": [ { \"name\": \"@\" } ] }")]
    public void Text_with_half_a_surrogate_pair_is_a_resource_error(string pattern)
    {
        // Put in here: the test runner would swap a lone surrogate in the case's data for a replacement character.
        string json = pattern.Replace("@", "\ud800", StringComparison.Ordinal);
        // The reader is used directly, with the text in memory, because half a surrogate pair has
        // no valid UTF-8 form and would not survive being written to a file. The store is only
        // there to satisfy the constructor: the texts refer to no resources. The first name,
        // fuzz.json, is the one that begins the error message.
        var reader = new DataReader(new ResourceStore(Path.GetTempPath()), "fuzz.json", "fuzz/input");

        var e = Assert.Throws<ResourceException>(() =>
        {
            // The word objects occurs only in the scene text, so it selects the matching entry
            // point.
            if (json.Contains("objects", StringComparison.Ordinal)) reader.ReadScene(json);
            else reader.ReadResource(json);
        });

        // The fault must come out as a ResourceException that starts with the file name, and not
        // as an exception from the JSON or text classes underneath.
        Assert.StartsWith("fuzz.json: not valid text", e.Message);
    }
}
