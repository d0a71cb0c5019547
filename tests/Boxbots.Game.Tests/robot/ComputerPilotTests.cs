/*
 * Checks what the computer pilot decides: whom it locks on to, which parts it ignores, where it
 * steers and how it aims. Most tests let the battle run until the pilot is active, then set the
 * wander point and call ai_control directly, so the result follows from known input. The last test
 * instead plays a duel between fixed blueprints and waits for the target to lose health.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The computer pilot: targets, teammates, steering toward the wander point.</summary>
public sealed class ComputerPilotTests : IDisposable
{
    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    [Fact]
    public void A_computer_robot_in_a_team_targets_an_enemy_and_puts_its_teammates_parts_in_its_ignore_list()
    {
        var red = battle.Spawn("AI", new Vector2(0, 3), "r1", "red");
        var mate = battle.Spawn("AI", new Vector2(8, 3), "r2", "red");
        var blue = battle.Spawn("AI", new Vector2(-20, 3), "b1", "blue");

        battle.Wait(5.5f);

        Assert.NotNull(red.obj_lock);
        // The lock is on a single part, so the robot behind it is found through that part's
        // player_.
        Assert.Same(blue, red.obj_lock!.GetComponent<box_>()!.player_);
        Assert.Contains(red.sensor!.IgnoreList, o => o.GetComponent<box_>()?.player_ == mate);
        battle.Wait(10f);
        // After ten more seconds of fighting the lock may be gone, so null is accepted; a
        // teammate's part is not.
        Assert.True(red.obj_lock == null || red.obj_lock.GetComponent<box_>()!.player_ != mate);
    }

    [Theory]
    [InlineData(40f, -10f, 1f, -1f, -100f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f, 25f)]
    public void Without_a_target_the_steering_heads_for_the_wander_point(float dx, float dy, float x, float y, float turbo)
    {
        var bot = battle.Spawn("AI", new Vector2(100, 3), "alone");
        // With almost no sensor range no enemy can be found, which leaves the wander point as the
        // only goal.
        bot.sensor!.Range = 0.01f;
        battle.Wait(5.5f);
        // Read after the wait, because the robot may have moved since it was spawned and the
        // offset must be exact.
        var p = bot.Transform.Position2;
        bot.ai_move_random = new Vector3(p.X + dx, p.Y + dy, 0);

        bot.ai_control();

        Assert.Null(bot.obj_lock);
        Assert.Equal(x, bot.move_axe.X, 4);
        Assert.Equal(y, bot.move_axe.Y, 4);
        Assert.Equal(turbo, bot.user_power_turbo, 3);
        Assert.True(bot.user_jet_Drone && bot.user_jet_power_turbo && bot.user_jet_RAT && bot.user_jet_Boot);
        Assert.Equal(Player_.WholeDegrees(bot.move_axe), bot.gun_angle);
    }

    [Fact]
    public void A_computer_robot_with_no_target_and_the_wander_point_straight_above_aims_at_90_degrees()
    {
        var bot = battle.Spawn("AI", new Vector2(100, 3), "alone");
        bot.sensor!.Range = 0.01f;
        battle.Wait(5.5f);
        var p = bot.Transform.Position2;
        // The horizontal offset is exactly zero, the case in which an angle taken from a plain y/x
        // division would break down.
        bot.ai_move_random = new Vector3(p.X, p.Y + 20, 0);

        bot.ai_control();

        Assert.Equal(90f, bot.move_angle);
        Assert.Equal(90f, bot.gun_angle);
    }

    /// <summary>A core with a box on it and a gun <paramref name="rows"/> rows above the core.</summary>
    private static string Tower(int rows) =>
        "player1_0_0_0.00_0.00_" + string.Concat(Enumerable.Range(1, rows - 1).Select(y => $"box1_0.00_{y}.00_0.00_0.00_")) + $"gun1_0.00_{rows}.00_0.00_0.00_";

    [Theory]
    [InlineData(2, 10f)]
    [InlineData(2, 16f)]
    [InlineData(3, 12f)]
    public void A_computer_robot_whose_gun_stands_above_its_core_hits_a_low_robot_level_with_the_core(int rows, float distance)
    {
        battle.RichAccount();
        var shooter = battle.Human(Tower(rows), new Vector2(0, 3));
        // One row of three boxes: its top is half a unit above the shooter's core, below the gun.
        var target = battle.Human("player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_-1.00_0.00_0.00_0.00_", new Vector2(distance, 3));
        // Built as a human robot to get the exact blueprint, then handed to the computer pilot.
        shooter.ai = true;
        battle.Wait(3f);
        // The baseline is taken after the settling time, so only damage done from here on counts
        // as a hit.
        float health = target.list_Boxs.Sum(b => (float)b.box_hp);

        bool hit = battle.WaitUntil(() =>
        {
            // The pilot decides again every 60 frames, so between decisions the gun keeps its last
            // aim and has to hit with it.
            if (battle.Runtime.Time.FrameCount % 60 == 0) shooter.ai_control();
            return target.list_Boxs.Sum(b => (float)b.box_hp) < health;
        }, 10f);

        Assert.True(hit, $"no hit in 10 s; aim {shooter.gun_angle} degrees, target {shooter.obj_lock?.Name ?? "none"}");
    }
}
