using Boxbots.Engine.Input;

namespace Boxbots.Game.Tests.Workshop;

public class CraftLinkTests
{
    private const string Stock = "player1:2,box1:20,slab1:2,wedge1:2,wheel1:2,gun1:2";

    [Fact]
    public void A_chain_broken_in_the_middle_marks_the_far_parts_as_not_linked()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("player1", 0, 0);
        scene.Place("box1", 1, 0);
        scene.Place("box1", 2, 0);
        scene.Place("box1", 3, 0);
        scene.Place("box1", 3, 1);
        Assert.All(scene.Placed, p => Assert.True(p.at_player, p.box_id + " should be linked"));

        scene.Key(Key.Escape);
        scene.PointAt(2, 0);
        scene.Press(MouseButton.Right);
        scene.RunSeconds(0.1f);

        Assert.Equal(4, scene.Placed.Count);
        Assert.True(scene.At(1, 0).at_player);
        Assert.False(scene.At(3, 0).at_player);
        Assert.False(scene.At(3, 1).at_player);
        Assert.Empty(scene.Errors);
    }

    public static TheoryData<string, float, float, float, float, bool> Shapes => new()
    {
        // part, place, turn about the vertical axis, turn in the plane, linked to a core at (0, 0)
        { "box1", 1f, 0f, 0f, 0f, true },
        { "box1", 0.95f, 0.3f, 0f, 0f, true },
        { "box1", 1.1f, 0f, 0f, 0f, false },
        // A half slab above the core reaches it only when turned upright.
        { "slab1", 0f, 1f, 0f, 0f, false },
        { "slab1", 0f, 1f, 0f, 90f, true },
        // A wedge on the core's corner: its right angle touches it; turned half round its slope faces the
        // corner 0.7 away (its box still touches); mirrored as well, the right angle is back on the corner.
        { "wedge1", 1f, 1f, 0f, 0f, true },
        { "wedge1", 1f, 1f, 0f, 180f, false },
        { "wedge1", 1f, 1f, 180f, 180f, true },
        // A wheel's mount is its upper half: under the core it touches, turned over only the tyre is near.
        { "wheel1", 0f, -1f, 0f, 0f, true },
        { "wheel1", 0f, -1f, 0f, 180f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Parts_link_by_their_real_shape_as_turned_and_mirrored(string id, float x, float y, float ry, float rz, bool linked)
    {
        using var scene = new CraftScene(Stock);
        scene.Place("player1", 0, 0);
        scene.Place(id, x, y, rz, mirror: ry == 180f);

        Assert.Equal(linked, scene.At(x, y).at_player);
    }

    [Fact]
    public void Without_a_core_every_part_is_red_until_a_touching_core_is_placed()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("box1", 1, 0);
        scene.Place("box1", 2, 0);
        Assert.All(scene.Placed, p => Assert.False(p.at_player));
        var sprite = scene.At(1, 0).GetComponentInChildrenSprite();
        Assert.Equal(Engine.Rendering.Color.Red, sprite.Color);

        scene.Place("player1", 0, 0);

        Assert.All(scene.Placed, p => Assert.True(p.at_player));
        scene.Key(Key.Escape);
        scene.PointAt(-4, -3);
        Assert.Equal(Engine.Rendering.Color.White, scene.At(1, 0).GetComponentInChildrenSprite().Color);
    }

    [Fact]
    public void The_held_part_previews_its_link_white_beside_the_robot_and_red_away_from_it()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("player1", 0, 0);
        scene.Take("box1");

        scene.PointAt(1, 0);
        scene.RunSeconds(0.15f);
        Assert.True(scene.Craft.Hand.at_player);

        scene.PointAt(4, 2);
        scene.RunSeconds(0.15f);
        Assert.False(scene.Craft.Hand.at_player);
        Assert.Equal(Engine.Rendering.Color.Red, scene.Craft.Hand.GetComponentInChildrenSprite().Color);
    }
}
