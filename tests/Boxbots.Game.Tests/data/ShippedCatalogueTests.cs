/*
 * Holds the shipped part catalogue to a fixed list of ids, with the kind and main component of
 * each, and checks the wiring, shapes and values inside the templates. The constructor loads the
 * shipped content anew for each test, and the checks read the templates themselves, not placed
 * copies. Catalogue is the expected list and FamilyList groups ids into tiers, weakest first; the
 * tier test and the price test both walk neighbours in it. A new part therefore needs a row in
 * Catalogue, a price in box_prices.json and, if it has tiers, a place in FamilyList.
 */
using System.Numerics;
using System.Text.Json;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.Data;

/// <summary>The part catalogue that ships in content/: every id, its kind and component, and sensible tiers.</summary>
public sealed class ShippedCatalogueTests
{
    // The catalogue belongs to the running world; a new runtime is current for this test.
    private readonly Runtime world = new();
    private readonly ScrGameData data;
    private readonly DebugLog log;

    public ShippedCatalogueTests() => (data, log, _) = RepoContent.LoadCatalogue();

    /// <summary>
    /// One row for each part: id, kind and the type name of its main component. A null component
    /// means the row makes no claim about components, not that the part has none.
    /// </summary>
    public static TheoryData<string, box_type, string?> Catalogue()
    {
        var rows = new TheoryData<string, box_type, string?> { { "player1", box_type.player, nameof(Box_Player) } };
        for (int i = 1; i <= 7; i++) rows.Add("box" + i, box_type.box, null);
        rows.Add("wedge1", box_type.box, null);
        rows.Add("wedge2", box_type.box, null);
        rows.Add("slab1", box_type.box, null);
        for (int i = 1; i <= 7; i++) rows.Add("gun" + i, box_type.gun, nameof(Box_Gun));
        for (int i = 1; i <= 5; i++) rows.Add("melee" + i, box_type.melee, nameof(Box_Melee));
        for (int i = 1; i <= 4; i++) rows.Add("missi" + i, box_type.missi, nameof(Box_Missile));
        foreach (var (id, component) in new[] { ("jetdrone", nameof(Box_Jet)), ("jetlift", nameof(Box_JetTubo_Fly)), ("jetturbo", nameof(Box_JetTubo)), ("jetboot", nameof(Box_Jet_Boot)) })
        {
            rows.Add(id + "1", box_type.jet, component);
            rows.Add(id + "2", box_type.jet, component);
        }
        rows.Add("jetrta1", box_type.jet, nameof(Box_JetRTA));
        for (int i = 1; i <= 4; i++) rows.Add("wheel" + i, box_type.wheel, nameof(Box_Wheel));
        // Energy cells have the kind box like plain blocks; the Box_Energy component is what tells
        // them apart.
        for (int i = 1; i <= 3; i++) rows.Add("cell" + i, box_type.box, nameof(Box_Energy));
        rows.Add("gem100", box_type.gem, null);
        rows.Add("boxcraft_gold", box_type.boxcraft, null);
        rows.Add("boxcraft_gem", box_type.boxcraft, null);
        return rows;
    }

    [Fact]
    public void Every_template_loads_without_an_error_and_the_catalogue_is_exactly_the_part_list()
    {
        Assert.Empty(log.Recent);
        // Both sides are sorted the same way, so the comparison ignores load order but fails on a
        // missing or an extra id.
        var expected = Catalogue().Select(r => (string)r[0]).Order(StringComparer.Ordinal);
        Assert.Equal(expected, data.data_box.Keys.Order(StringComparer.Ordinal));
        Assert.True(data.list_box.Count >= 40);
        Assert.Equal(new[] { "rocket1", "rocket2", "rocket3", "rocket4" }, data.data_misssi.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void A_template_has_its_kind_its_component_its_picture_and_a_collider(string id, box_type kind, string? component)
    {
        var box = data.getBox(id);
        // getBox answers an unknown id with box1, so without this check a missing template could
        // pass as a plain box.
        Assert.Equal(id, box.Name);
        Assert.Equal(kind, box.boxtype);
        Assert.Equal($"sprites/parts/{id}.png", box.box_icon?.TexturePath);
        // Searches the children and inactive objects too, and compares the exact type name, so a
        // Box_JetTubo_Fly does not pass for a Box_JetTubo.
        if (component != null) Assert.Contains(box.GameObject.GetComponentsInChildren<Behaviour>(true), c => c.GetType().Name == component);
        // Gems and craft items are not placed in a robot. They must cost no budget, and the checks
        // on health, collider and model don't apply to them.
        if (kind is box_type.gem or box_type.boxcraft)
        {
            Assert.Equal(0, box.getBoxUse());
            return;
        }
        // Placed parts: the blueprint format forbids "_" in their ids.
        Assert.DoesNotContain('_', id);
        // A placed part with zero use would be free in a robot's budget sum.
        Assert.True(box.getBoxUse() > 0);
        Assert.True(box.getBoxHPMax() > 0);
        Assert.Equal(("Box", 8), (box.GameObject.Tag, box.GameObject.Layer));
        Assert.NotNull(box.GetComponent<Collider2D>());
        // The picture object must be the first child as well as carry the name; another child put
        // before it breaks this.
        var model = box.Transform.GetChild(0).GameObject;
        Assert.Equal("model", model.Name);
        Assert.Equal($"sprites/parts/{id}.png", model.GetComponent<SpriteRenderer>()?.Sprite?.TexturePath);
    }

    /// <summary>
    /// The order within a row matters: each id is compared with the one before it.
    /// </summary>
    private static readonly string[][] FamilyList =
    {
        new[] { "box1", "box2", "box3", "box4", "box5", "box6", "box7" },
        new[] { "wedge1", "wedge2" },
        new[] { "gun1", "gun2", "gun3", "gun4", "gun5", "gun6", "gun7" },
        new[] { "melee1", "melee2", "melee3", "melee4", "melee5" },
        new[] { "missi1", "missi2", "missi3", "missi4" },
        new[] { "jetdrone1", "jetdrone2" },
        new[] { "jetlift1", "jetlift2" },
        new[] { "jetturbo1", "jetturbo2" },
        new[] { "jetboot1", "jetboot2" },
        new[] { "wheel1", "wheel2", "wheel3", "wheel4" },
        new[] { "cell1", "cell2", "cell3" },
    };

    /// <summary>
    /// Each array is wrapped in an object array so that xUnit passes it as one argument; bare, its
    /// ids would be spread over several parameters.
    /// </summary>
    public static IEnumerable<object[]> Families => FamilyList.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_tier_is_tougher_no_cheaper_to_field_and_better_at_its_job_than_the_one_before(string[] tiers)
    {
        for (int i = 1; i < tiers.Length; i++)
        {
            var (lower, higher) = (data.getBox(tiers[i - 1]), data.getBox(tiers[i]));
            string pair = $"{lower.Name} -> {higher.Name}";
            Assert.True(higher.getBoxHPMax() > lower.getBoxHPMax(), pair + ": health");
            Assert.True(higher.getBoxUse() >= lower.getBoxUse(), pair + ": budget use");
            // The && binds tighter than the ||: plain blocks and wedges, of kind box and without
            // Box_Energy, need not gain power, since Power gives 0 for them. Cells are of kind box
            // too but must improve.
            Assert.True(Power(higher) > Power(lower) || higher.boxtype == box_type.box && higher.GetComponent<Box_Energy>() == null, pair + ": power");
        }
    }

    /// <summary>What a part does for its robot, one number per kind, so tiers can be compared.</summary>
    private static float Power(box_ box)
    {
        var o = box.GameObject;
        // The first component found decides the formula. For guns it is damage over reload time:
        // gun4 has 7 / 0.14 = 50.
        if (o.GetComponentInChildren<Box_Gun>(true) is { } gun) return gun.atk / gun.reload;
        if (o.GetComponentInChildren<Box_Melee>(true) is { } blade) return blade.atk;
        // The blast radius is added so that it counts beside the damage rate. missi1 starts from
        // 60 / 6 = 10 and adds the radius of its rocket.
        if (o.GetComponent<Box_Missile>() is { } launcher) return launcher.atk / launcher.reload + launcher.perfab_amm!.radius_boom;
        if (o.GetComponentInChildren<JetComponent>(true) is { } jet) return jet.jet_power;
        if (o.GetComponent<Box_Wheel>() is { } wheel) return wheel.speed;
        if (o.GetComponent<Box_Energy>() is { } cell) return cell.getRePower() + cell.getStorPower();
        // Reached by parts without any of these components, such as plain blocks.
        return 0f;
    }

    [Fact]
    public void Launchers_fire_rockets_of_the_catalogue_and_later_rockets_fly_faster_with_bigger_blasts()
    {
        for (int n = 1; n <= 4; n++)
        {
            var launcher = data.getBox("missi" + n).GetComponent<Box_Missile>()!;
            // Must be the catalogue's own rocket object; an equal copy would not do.
            Assert.Same(data.getMissi("rocket" + n), launcher.perfab_amm);
            // The launcher's make_amm object has to be switched off in the template.
            Assert.False(launcher.make_amm!.ActiveSelf);
        }
        var rockets = Enumerable.Range(1, 4).Select(n => data.getMissi("rocket" + n)!).ToList();
        for (int i = 1; i < rockets.Count; i++)
        {
            // The comparisons are strict, so two neighbouring rockets with equal values fail.
            Assert.True(rockets[i].speed > rockets[i - 1].speed);
            Assert.True(rockets[i].radius_boom > rockets[i - 1].radius_boom);
            Assert.True(rockets[i].lv > rockets[i - 1].lv);
        }
    }

    [Fact]
    public void Detail_texts_show_the_combat_values()
    {
        // These texts repeat values from the shipped templates, so rebalancing one of these parts
        // means changing its line here.
        Assert.Equal("ATK:7 Reload:0.14", Detail("gun4"));
        Assert.Equal("ATK:55", Detail("melee3"));
        Assert.Equal("ATK:60 Reload:6", Detail("missi1"));
        Assert.Equal("Power:200", Detail("jetdrone2"));
        // Empty text and null differ: player1 has a component that answers with nothing to show,
        // while the null cases below bring no detail text at all.
        Assert.Equal("", Detail("player1"));
        Assert.Null(Detail("wheel1"));
        Assert.Null(Detail("cell2"));
        Assert.Null(Detail("box3"));
    }

    /// <summary>
    /// Takes the first IGetDetail in the part or its children, inactive ones included, and gives
    /// null when there is none.
    /// </summary>
    private string? Detail(string id) => data.getBox(id).GameObject.GetComponentInChildren<IGetDetail>(true)?.GetDetail();

    [Fact]
    public void Gun_muzzles_and_blade_points_belong_to_their_own_template()
    {
        var gatling = data.getBox("gun4");
        // The barrel turns with the aim and carries the muzzles; the part itself keeps its place in the robot.
        var gun = gatling.GameObject.GetComponentInChildren<Box_Gun>(true)!;
        // The gun component sits on the model child, not on the part's root.
        Assert.Same(gatling.Transform.Find("model")!.GameObject, gun.GameObject);
        Assert.Equal(3, gun.make_amm.Count);
        // Each muzzle must be a direct child of the gun, or it would not turn with it.
        Assert.All(gun.make_amm, m => Assert.Same(gun.Transform, m.Parent));
        // The reference back to the part has to name this very template, not another one or a
        // copy.
        Assert.Same(gatling, gun.box_);
        var blade = data.getBox("melee1").GameObject.GetComponentInChildren<Box_Melee>(true)!;
        Assert.Same(data.getBox("melee1"), blade.box_);
        Assert.Same(blade.Transform, blade.make_eff!.Parent);
        var wheel = data.getBox("wheel3").GetComponent<Box_Wheel>()!;
        // The tyre's collider is on a child object of the part, and that same object has to carry
        // a Rigidbody2D.
        Assert.Same(data.getBox("wheel3").Transform, wheel.coll!.Transform.Parent);
        Assert.NotNull(wheel.coll.GetComponent<Rigidbody2D>());
    }

    [Fact]
    public void Shapes_follow_the_pictures_wedges_slabs_blades_and_tyres()
    {
        // Three points make the wedge a triangle.
        Assert.Equal(3, data.getBox("wedge1").GetComponent<PolygonCollider2D>()!.Points.Length);
        Assert.Equal(new Vector2(1f, 0.5f), data.getBox("slab1").GetComponent<Collider2D>()!.Bounds.Size);
        var blade = data.getBox("melee4").GameObject.GetComponentInChildren<Box_Melee>(true)!.GetComponent<Collider2D>()!;
        Assert.True(blade.IsTrigger);
        // The wheel's own collider sits on its upper half: it links upward and sideways, never scrapes the ground.
        var mount = data.getBox("wheel1").GetComponent<Collider2D>()!.Bounds;
        // Bounds are in world space and the template stands at the origin, so y from 0 to 0.5 is
        // the upper half.
        Assert.Equal((0f, 0.5f), (mount.Min.Y, mount.Max.Y));
        var radii = Enumerable.Range(1, 4).Select(n => data.getBox("wheel" + n).GetComponent<Box_Wheel>()!.coll!.Radius).ToList();
        // Comparing the list with its sorted self allows equal radii for neighbouring wheels but
        // no smaller one after a larger.
        Assert.Equal(radii.Order(), radii);
        Assert.All(radii, r => Assert.InRange(r, 0.25f, 0.5f));
        // Gems and craft items are left out because no collider is asked of them, and the ! would
        // then fail on null.
        Assert.All(data.list_box.Where(b => b.boxtype is not (box_type.gem or box_type.boxcraft)),
            b => Assert.True(b.GetComponent<Collider2D>()!.Density > 0, b.Name));
    }

    [Fact]
    public void The_price_list_for_the_back_end_names_every_part_once_with_a_price_in_gold_or_gems()
    {
        // The listed properties still read from this document, so it has to stay open until the
        // last check; the using closes it at the end of the method.
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoContent.Root, "catalog", "box_prices.json")));
        var prices = file.RootElement.EnumerateObject().ToList();

        // EnumerateObject also returns repeated names, so a part priced twice makes the sequences
        // differ, just as a missing or unknown one does.
        Assert.Equal(data.data_box.Keys.Order(StringComparer.Ordinal), prices.Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.All(prices, p =>
        {
            Assert.Contains(p.Value.GetProperty("currency").GetString(), new[] { "TH", "GE" });
            Assert.True(p.Value.GetProperty("price").GetInt32() > 0, p.Name);
        });
        // Dearer tiers cost more, in the same currency or by moving from gold to gems.
        foreach (var tiers in FamilyList)
        {
            for (int i = 1; i < tiers.Length; i++)
            {
                var (a, b) = (Price(prices, tiers[i - 1]), Price(prices, tiers[i]));
                // Within one currency the price must rise. A change of currency passes only
                // towards GE, whatever the numbers: TH 900 to GE 5 is accepted, GE 5 to TH 900 is
                // not.
                Assert.True(a.Currency == b.Currency ? b.Price > a.Price : b.Currency == "GE", $"{tiers[i - 1]} -> {tiers[i]}");
            }
        }
    }

    private static (string Currency, int Price) Price(List<JsonProperty> prices, string id)
    {
        // Single throws when the id is missing or listed twice, so a wrong list can't give a price
        // by chance.
        var p = prices.Single(x => x.Name == id).Value;
        return (p.GetProperty("currency").GetString()!, p.GetProperty("price").GetInt32());
    }
}
