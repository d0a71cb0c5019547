/*
 * Checks what the player sees and touches in the workshop: part colours and sizes, outlines, panel
 * scale, a sample robot and finger gestures. Each test opens its own CraftScene, and the gesture
 * tests open it as a phone. Effects that fade or refresh on a timer are given simulated time
 * before they are read. Gesture tests compare positions before and after a movement, converting
 * pixels to world units where needed.
 */
using System.Numerics;
using Boxbots.Engine.Input;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

/// <summary>Highlights, outlines, the interface scale, sample robots and the phone's gestures.</summary>
public class CraftViewTests
{
    private const string Stock = "player1:1,box1:20,gun1:2,wheel1:2";

    [Fact]
    public void With_an_empty_hand_the_part_under_the_pointer_is_yellow_and_a_list_entry_shows_its_part_large_and_green()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("box1", 1, 0);
        scene.Place("box1", 3, 0);
        // The hand must be empty, since pointing only highlights a part when nothing is held.
        scene.Key(Key.Escape);
        scene.PointAt(1.2f, 0.1f);
        Assert.Equal(Color.Yellow, scene.At(1, 0).GetComponentInChildrenSprite().Color);
        // Red is the resting colour here, because without a core no part is linked.
        Assert.Equal(Color.Red, scene.At(3, 0).GetComponentInChildrenSprite().Color);

        var entry = scene.Runtime.FindObjectsOfType<BtnBoxMe>().Single(e => e.BoxMe_Point_box_ == scene.At(3, 0));
        entry.OnPointerEnter(null!);
        scene.Run(1);
        Assert.Equal(Color.Green, scene.At(3, 0).GetComponentInChildrenSprite().Color);
        Assert.True(scene.At(3, 0).Transform.LocalScale.X > 1.5f);
        entry.OnPointerExit(null!);
        // The enlargement fades gradually, so after 1.5 s the size is within one percent of normal
        // rather than exactly 1.
        scene.RunSeconds(1.5f);
        Assert.Equal(Color.Red, scene.At(3, 0).GetComponentInChildrenSprite().Color);
        Assert.InRange(scene.At(3, 0).Transform.LocalScale.X, 1f, 1.01f);
    }

    [Fact]
    public void The_outline_toggle_shows_and_hides_every_outline_within_a_second()
    {
        using var scene = new CraftScene(Stock);
        scene.Place("box1", 1, 0);
        scene.Place("wheel1", 1, -1);
        // Outlines follow the setting on a slow refresh, so the waits in this test are just over a
        // second.
        scene.RunSeconds(1.1f);
        var outlines = scene.Placed.Select(p => p.GameObject.GetComponent<LineRenderer>()!).ToList();
        Assert.All(outlines, l => Assert.True(l.Enabled && l.Points.Count == 4));

        scene.Craft.ui_toggle!.IsOn = false;
        scene.RunSeconds(1.05f);
        Assert.False(scene.Craft.user_Line);
        Assert.All(outlines, l => Assert.False(l.Enabled));

        // The other direction: the method changes the setting, and the visible toggle has to
        // follow.
        scene.Craft.setToggleLine();
        scene.RunSeconds(1.05f);
        Assert.True(scene.Craft.ui_toggle.IsOn);
        Assert.All(outlines, l => Assert.True(l.Enabled));
    }

    [Fact]
    public void The_interface_scale_slider_scales_the_main_panel()
    {
        using var scene = new CraftScene(Stock);
        scene.Craft.Slider_UI_Scal!.Value = 1.2f;
        scene.Run(1);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), scene.Craft.panel_main!.Transform.LocalScale);
    }

    [Fact]
    public void A_sample_robot_loads_with_the_inventory_rule()
    {
        using var scene = new CraftScene("player1:1,box1:2");
        scene.Craft.LoadCodeBot();
        scene.Run(3);
        // The test does not depend on which sample is loaded. One core and two boxes in stock
        // allow at most three parts, whatever the sample asks for.
        Assert.InRange(scene.Placed.Count, 1, 3);
        Assert.All(scene.Placed, p => Assert.Contains(p.box_id, new[] { "player1", "box1" }));
        // Boxes placed must equal boxes taken from the stock of two.
        Assert.Equal(scene.Placed.Count(p => p.box_id == "box1"), 2 - (int)scene.Craft.Dic_craft_Item_Invi["box1"]);
    }

    [Fact]
    public void On_a_phone_a_tap_never_places_a_double_tap_moves_the_part_and_Craft_places_it()
    {
        using var scene = new CraftScene(Stock, phone: true);
        Assert.True(scene.Craft.userMobile);
        scene.Take("box1");
        var start = scene.Craft.Hand.Transform.Position2;

        // Two taps 0.3 s apart: no double tap; 0.2 s apart: the part jumps to the tapped point.
        scene.PointAt(2, 1);
        scene.Press();
        // A press takes two frames, so with this wait the two taps begin a little over 0.3 s
        // apart.
        scene.RunSeconds(0.27f);
        scene.Press();
        Assert.Equal(start, scene.Craft.Hand.Transform.Position2);
        Assert.Empty(scene.Placed);
        // Keeps the next tap from pairing with the previous one and counting as a double tap.
        scene.RunSeconds(0.3f);
        scene.Press();
        scene.RunSeconds(0.15f);
        scene.Press();
        Assert.True(Vector2.Distance(new Vector2(2, 1), scene.Craft.Hand.Transform.Position2) < 0.05f);
        Assert.Empty(scene.Placed);

        var craft = scene.Runtime.Input.Button("Craft")!;
        var centre = craft.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Pressed through the interface's own pointer, held for one frame and released; that
        // single press must place exactly one part.
        scene.Runtime.Ui.FeedPointer(-5, centre, true);
        scene.Run(1);
        scene.Runtime.Ui.FeedPointer(-5, centre, false);
        scene.Run(3);
        Assert.Single(scene.Placed);
    }

    [Fact]
    public void On_a_phone_one_finger_drags_the_part_two_pan_the_view_and_three_do_nothing()
    {
        using var scene = new CraftScene(Stock, phone: true);
        // Otherwise the fed touches could also arrive as mouse input and disturb the gestures.
        scene.Runtime.Input.SimulateMouseWithTouches = false;
        scene.Take("box1");
        var input = scene.Runtime.Input;
        var hand = scene.Craft.Hand.Transform;
        var rig = scene.Craft.cam!;
        // World units per pixel: the orthographic size is half the view height. With a size of 5
        // and a screen 600 pixels high, k would be 1/60 and a drag of 100 pixels about 1.67 units.
        float k = 2f * scene.Craft.mainCamera!.OrthographicSize / scene.Runtime.Rendering.ScreenSize.Y;

        var handBefore = hand.Position2;
        input.FeedTouch(0, new Vector2(300, 300), TouchPhase.Began);
        scene.Run(1);
        input.FeedTouch(0, new Vector2(400, 250), TouchPhase.Moved);
        scene.Run(1);
        // The finger's y goes from 300 to 250 and the part rises by 50 pixels' worth, because
        // screen y grows downwards while world y grows upwards.
        Assert.True(Vector2.Distance(handBefore + new Vector2(100 * k, 50 * k), hand.Position2) < 0.01f);
        // Lifted first, or the next two touches would make three fingers.
        input.FeedTouch(0, new Vector2(400, 250), TouchPhase.Ended);
        scene.Run(1);

        var rigBefore = rig.Position2;
        input.FeedTouch(1, new Vector2(500, 300), TouchPhase.Began);
        input.FeedTouch(2, new Vector2(700, 300), TouchPhase.Began);
        scene.Run(1);
        input.FeedTouch(1, new Vector2(560, 300), TouchPhase.Moved);
        input.FeedTouch(2, new Vector2(760, 300), TouchPhase.Moved);
        scene.Run(1);
        // The camera moves against the fingers, so the scene appears to follow them. Both moved 60
        // pixels, and the pan is 60 pixels' worth, not 120.
        Assert.True(Vector2.Distance(rigBefore - new Vector2(60 * k, 0), rig.Position2) < 0.01f, $"{rigBefore} -> {rig.Position2}");

        var handNow = hand.Position2;
        var rigNow = rig.Position2;
        // Fingers 1 and 2 are still down, so this is the third. Their next move of 100 pixels must
        // leave both the part and the camera exactly where they were.
        input.FeedTouch(3, new Vector2(600, 500), TouchPhase.Began);
        scene.Run(1);
        input.FeedTouch(1, new Vector2(460, 300), TouchPhase.Moved);
        input.FeedTouch(2, new Vector2(660, 300), TouchPhase.Moved);
        scene.Run(1);
        Assert.Equal(handNow, hand.Position2);
        Assert.Equal(rigNow, rig.Position2);
    }
}
