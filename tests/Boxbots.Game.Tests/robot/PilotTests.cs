/*
 * Feeds mouse and game pad input to one human-driven robot and reads the results from its fields
 * after stepping the battle. The constructor builds the robot and waits until delay_con is true,
 * so each test starts with a robot that can be steered. Input only takes effect when a frame runs,
 * so every feed is followed by a step before anything is checked. The tests also set velocity and
 * position directly to reach the speed cap and the arena's edge.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Game.Match;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The human pilot: keyboard and mouse, the game pad, the speed cap and the arena bounds.</summary>
public sealed class PilotTests : IDisposable
{
    private readonly RobotBattle battle = new();
    private readonly Player_ robot;

    public PilotTests()
    {
        battle.RichAccount();
        robot = battle.Human("player1_0_0_0.00_0.00_gun1_1.00_0.00_0.00_0.00_", new Vector2(0, 3));
        battle.Wait(2.6f);
        Assert.True(robot.delay_con);
    }

    public void Dispose() => battle.Dispose();

    private InputState Input => battle.Runtime.Input;

    private float Now => battle.Runtime.Time.Time;

    /// <summary>
    /// The direction (0.3, -0.9) is about -71.57 degrees and gives -71, where rounding would give
    /// -72. A zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-0.5f, -0.5f, -135f)]
    [InlineData(0.3f, -0.9f, -71f)]
    [InlineData(0f, 0f, 0f)]
    public void Steering_directions_are_cut_toward_zero_to_whole_degrees(float x, float y, float degrees) =>
        Assert.Equal(degrees, Player_.WholeDegrees(new Vector2(x, y)));

    [Fact]
    public void Holding_fire_over_the_interface_does_not_fire_and_elsewhere_keeps_the_guns_on_for_a_second()
    {
        // This point lies over the interface, while (900, 300) used below does not. The button
        // stays down between the two, so only the place decides whether the guns fire.
        Input.FeedMousePosition(new Vector2(100, 650));
        Input.FeedMouseButton(MouseButton.Left, true);
        battle.Step(6);
        Assert.True(robot.on_Gun < Now);
        Assert.False(robot.gun_atk);

        Input.FeedMousePosition(new Vector2(900, 300));
        battle.Step(6);
        Input.FeedMouseButton(MouseButton.Left, false);
        battle.Step();
        float released = Now;
        Assert.True(robot.gun_atk);
        Assert.True(battle.WaitUntil(() => !robot.gun_atk, 1.2f));
        // on_Gun is a moment in battle time that holding fire keeps pushing about a second ahead,
        // so the guns stay on that long after the release.
        Assert.InRange(Now - released, 0.85f, 1.05f);
    }

    [Fact]
    public void The_speed_cap_clamps_each_component_and_the_arena_bounds_hold_the_robot()
    {
        robot.Transform.Position = new Vector3(0, 20, 0);
        robot.rb2D!.Velocity = new Vector2(30, 0);
        battle.Step();
        Assert.InRange(robot.rb2D.Velocity.X, 9.9f, 10.001f);

        // The length of (8, 8) is about 11.3, over 10, yet neither component is, so a cap on
        // length would slow the robot here and this one does not.
        robot.rb2D.Velocity = new Vector2(8, 8);
        battle.Step();
        Assert.True(robot.rb2D.Velocity.X > 7.9f, "(8, 8) is under the cap");

        robot.Transform.Position = new Vector3(200, 10, 0);
        battle.Step();
        Assert.Equal(Player_.MaxX, robot.Transform.Position.X);
    }

    [Fact]
    public void A_game_pad_drives_aims_fires_and_switches_and_the_help_panel_shows_its_controls_while_connected()
    {
        var hud = UI_Player.In!;
        var title = battle.Runtime.Find("UI_Player/panel_main/Panel_How_PC/title")!.GetComponent<Engine.UI.Text>()!;
        string keyboard = title.Value;
        bool drone = hud.UI_Joy_JetDrone!.IsOn;

        // The first stick becomes move_axe, and the second, pointing up, gives a gun angle of 90
        // degrees.
        Input.FeedPad(true, new Vector2(1, 0), new Vector2(0, 1), 0f, 1f);
        Input.FeedPadButton(PadButton.A, true);
        Input.FeedPadButton(PadButton.Y, true);
        battle.Step();

        Assert.Equal(new Vector2(1, 0), robot.move_axe);
        Assert.Equal(90f, robot.gun_angle, 3);
        Assert.True(robot.on_Gun > Now);
        Assert.True(robot.melee_atk);
        // The button flips the drone switch, so the check is against the state noted before the
        // press.
        Assert.Equal(!drone, robot.user_jet_Drone);
        Assert.Equal("Game pad", title.Value);

        Input.FeedPad(false, Vector2.Zero, Vector2.Zero, 0f, 0f);
        battle.Step(2);
        Assert.Equal(Vector2.Zero, robot.move_axe);
        Assert.Equal(keyboard, title.Value);
    }
}
