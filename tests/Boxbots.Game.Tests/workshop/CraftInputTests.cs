/*
 * Drives the workshop by simulated keys, pointer and clicks, and checks what happens to the held
 * part, the placed parts, the detail panel, the jet list and the camera. Each test opens its own
 * CraftScene, feeds input and runs frames, because input only takes effect when a frame runs.
 * Results are read from the hand, the placed parts or the text fields. Frames last 1/60 s, so a
 * frame count stands for a hold time.
 */
using Boxbots.Engine.Input;
using Boxbots.Game.Data;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

public class CraftInputTests
{
    /// <summary>
    /// The zero for jetboot2 matters: the jet list must still show a part whose entry has no units
    /// left.
    /// </summary>
    private const string Stock = "player1:1,box1:4,gun1:2,wheel1:2,jetturbo1:1,jetboot2:0";

    [Fact]
    public void Holding_E_half_a_second_turns_the_held_part_a_quarter_clockwise_and_T_mirrors_once()
    {
        using var scene = new CraftScene(Stock);
        scene.Take("box1");
        // Thirty frames are 0.5 s. A quarter clockwise is -90 degrees, which NormalTurn brings to
        // 270; the tolerance of one degree absorbs frame rounding.
        scene.Key(Key.E, frames: 30);
        Assert.Equal(270f, BlueprintCodec.NormalTurn(scene.Craft.Hand.Transform.LocalAngle), 1f);

        scene.Key(Key.T);
        Assert.True(scene.Craft.Hand.Transform.Mirrored);
        // Mirrored, E turns the other way on screen: about the part's own depth axis.
        float before = ScreenAngleOfRight(scene);
        scene.Key(Key.E, frames: 30);
        // Both sides are normalised because before + 90 can pass 180 while Atan2 wraps round to
        // negative angles.
        Assert.Equal(BlueprintCodec.NormalTurn(before + 90f), BlueprintCodec.NormalTurn(ScreenAngleOfRight(scene)), 1f);
    }

    /// <summary>
    /// Reads the turn from where the part's right axis points on screen, since the local angle of a
    /// mirrored part does not show the visible direction. The result lies between -180 and 180
    /// degrees.
    /// </summary>
    private static float ScreenAngleOfRight(CraftScene scene)
    {
        var r = scene.Craft.Hand.Transform.Right;
        return MathF.Atan2(r.Y, r.X) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData("player1", false, false)]
    [InlineData("wheel1", false, false)]
    [InlineData("gun1", false, true)]
    public void Only_parts_that_allow_it_turn_or_mirror_and_never_a_core(string id, bool turns, bool mirrors)
    {
        using var scene = new CraftScene(Stock);
        scene.Take(id);
        scene.Key(Key.Q, frames: 10);
        scene.Key(Key.T);
        Assert.Equal(turns, scene.Craft.Hand.Transform.LocalAngle != 0f);
        Assert.Equal(mirrors, scene.Craft.Hand.Transform.Mirrored);
    }

    [Fact]
    public void A_press_on_a_workshop_button_never_places_and_escape_drops_even_with_the_budget_full()
    {
        using var scene = new CraftScene("player1:1,box1:60");
        scene.Take("box1");
        var back = scene.Runtime.Find("Canvas_Craft/panel_main/PanelParts/BtnBox")!.GetComponent<Engine.UI.RectTransform>()!;
        // Fed as a raw screen position, because PointAt takes world units and the button lies on
        // the canvas.
        scene.Runtime.Input.FeedMousePosition(back.ScreenRect.Center);
        scene.Run(2);
        scene.Press();
        scene.Run(8);
        Assert.Empty(scene.Placed);

        // With no budget at all, a click cannot place. Escape goes down in the same frame as the
        // button and must still empty the hand.
        scene.Craft.box_max = 0;
        scene.PointAt(1, 0);
        scene.Runtime.Input.FeedMouseButton(MouseButton.Left, true);
        scene.Runtime.Input.FeedKey(Key.Escape, true);
        scene.Run(1);
        Assert.Empty(scene.Placed);
        Assert.False(scene.Craft.HandHolds);
    }

    [Fact]
    public void A_part_picked_up_by_pointing_comes_back_unturned_but_from_the_list_as_it_was()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("gun1", 1, 0, 90f, mirror: true);
        scene.Place("gun1", 3, 0, 90f, mirror: true);
        // Empties the hand, so that the next press picks up the gun at (1, 0) instead of placing
        // another.
        scene.Key(Key.Escape);

        scene.PointAt(1, 0);
        scene.Press();
        Assert.Equal("gun1", scene.Craft.Hand.box_id);
        Assert.False(scene.Craft.Hand.Transform.Mirrored);
        Assert.Equal(0f, scene.Craft.Hand.Transform.LocalAngle);

        // Drops the gun just picked up, which leaves the one at (3, 0) as the only list entry.
        scene.Key(Key.Escape);
        scene.Run(2);
        var entry = Assert.Single(scene.Runtime.FindObjectsOfType<BtnBoxMe>());
        entry.TakeBack();
        scene.Run(2);
        Assert.Empty(scene.Placed);
        Assert.True(scene.Craft.Hand.Transform.Mirrored);
        Assert.Equal(90f, BlueprintCodec.NormalTurn(scene.Craft.Hand.Transform.Angle), 0.5f);
        Assert.Empty(scene.Runtime.FindObjectsOfType<BtnBoxMe>());
    }

    [Fact]
    public void The_detail_panel_shows_cost_health_and_values_of_the_held_part()
    {
        using var scene = new CraftScene(Stock);
        Assert.False(scene.Craft.panel_detail!.ActiveSelf);
        scene.Take("gun1");
        scene.Run(1);
        Assert.True(scene.Craft.panel_detail.ActiveSelf);
        Assert.Equal("2", scene.Craft.detail_txt_boxUse!.Value);
        Assert.Equal("HP:40 ATK:8 Reload:0.5", scene.Craft.detail_txt_boxDetail!.Value);
        scene.Take("wheel1");
        scene.Run(1);
        // The text is compared exactly, trailing space included: a wheel has no attack or reload
        // values after its health.
        Assert.Equal("HP:40 ", scene.Craft.detail_txt_boxDetail.Value);
    }

    [Fact]
    public void The_jet_button_lists_every_owned_jet_and_only_those_with_their_units()
    {
        using var scene = new CraftScene(Stock);
        scene.Craft.BtnJet!.OnClick.Invoke(scene.Craft.BtnJet);
        scene.Run(10);
        var shown = scene.Runtime.FindObjectsOfType<BtnItemBox>().ToDictionary(b => b.box_id, b => b.txt_num!.Value);
        // Guns, wheels and boxes must be missing here, and the jet with no units appears as "0".
        Assert.Equal(new Dictionary<string, string> { ["jetturbo1"] = "1", ["jetboot2"] = "0" }, shown);
    }

    [Fact]
    public void The_camera_moves_ten_units_a_second_and_stays_within_its_limits()
    {
        using var scene = new CraftScene(Stock);
        var rig = scene.Craft.cam!;
        var limits = rig.GameObject.GetComponent<Camera_Craft>()!;
        Assert.Equal(-50f, rig.Position.Z);
        rig.Position = new System.Numerics.Vector3(0, 0, -50);
        // Six frames are 0.1 s, so ten units a second gives about -1; the range allows for roughly
        // one frame more or less.
        scene.Key(Key.Left, frames: 6);
        Assert.InRange(rig.Position.X, -1.2f, -0.8f);
        // Two seconds would carry the camera some 20 units, so it must stop exactly on the limit.
        scene.Key(Key.Right, frames: 120);
        Assert.Equal(limits.xx, rig.Position.X);
    }
}
