/*
 * Checks how parts lose health, who may hurt whom, and what follows when a part or the core is
 * lost. Damage lowers box_hp and clears send_model once health is below zero; model and collider
 * follow on the next step. A periodic link check drops parts cut off from the core, and a lost
 * core leads to removal or respawn. Many tests call Damage, DMG or re_Spaw directly and then step
 * the battle, because the consequences arrive through timers.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>The damage rule, bullets and blades on parts, the link check, death and respawn.</summary>
public sealed class DamageTests : IDisposable
{
    // core at 0, A at (1, 0), B at (2, 0): B is linked to the core only through A.
    private const string Chain = "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_2.00_0.00_0.00_0.00_";

    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    private Player_ ChainRobot()
    {
        // The account owns exactly the parts the blueprint uses: one core and two boxes.
        battle.Account(Chain, ("player1", 1), ("box1", 2));
        return battle.Spawn("Player", new Vector2(0, 3));
    }

    /// <summary>
    /// Exact float comparison works because the blueprint puts the parts at whole numbers; Single
    /// throws if no part, or more than one, stands there.
    /// </summary>
    private static box_ At(Player_ robot, float x) => robot.list_Boxs.Single(p => p.Transform.LocalPosition.X == x);

    [Fact]
    public void A_part_at_health_exactly_zero_stays_in_play_and_goes_below_zero_on_the_next_hit()
    {
        var robot = ChainRobot();
        var part = At(robot, 2);
        var attacker = battle.Spawn("AI", new Vector2(30, 3));
        // With 10 health, hits of 5 leave 5, then 0, then -5. Only the last is below zero, so only
        // that one takes the part out of play.
        part.box_hp = 10f;

        part.Damage(5f, attacker, shake: false, smoke: false);
        part.Damage(5f, attacker, shake: false, smoke: false);
        Assert.Equal(0f, (float)part.box_hp);
        Assert.True(part.send_model);

        part.Damage(5f, attacker, shake: false, smoke: false);
        Assert.False(part.send_model);
        // The flag changes inside Damage, but the model and the collider are switched off by the
        // part's own update, so one step is needed.
        battle.Step();
        Assert.False(part.model!.ActiveSelf);
        Assert.False(part.GetComponent<Engine.Physics.Collider2D>()!.Enabled);
    }

    [Fact]
    public void Cutting_the_middle_of_a_chain_puts_the_far_part_out_of_play_at_the_next_link_check()
    {
        var robot = ChainRobot();
        // The link check does nothing useful until delay_con is set, so the test waits for that
        // before it cuts the chain.
        battle.Wait(2.6f);
        Assert.True(robot.delay_con);
        var a = At(robot, 1);
        var b = At(robot, 2);
        Assert.True(b.connect_player);

        // One point more than the health is needed, since a part at exactly zero stays in play. No
        // attacker is given, so nobody is credited.
        a.Damage(a.box_hp + 1f, null, shake: false, smoke: false);
        Assert.True(b.send_model);
        // B falls only when the periodic check finds it unlinked; 2.1 s covers one period with a
        // little slack.
        Assert.True(battle.WaitUntil(() => !b.send_model, 2.1f), "B left play within one link period");
        // Full health shows that B went because its link was lost and not because it was hit.
        Assert.Equal((float)b.box_hp_max, (float)b.box_hp);
        Assert.True(At(robot, 0).send_model);
    }

    [Fact]
    public void Own_and_team_bullets_pass_through_and_an_enemy_bullet_is_taken()
    {
        var red = battle.Spawn("AI", new Vector2(-20, 3), "r1", "red");
        var mate = battle.Spawn("AI", new Vector2(0, 3), "r2", "red");
        var enemy = battle.Spawn("AI", new Vector2(20, 3), "b1", "blue");
        var target = red.list_Boxs[0];
        float hp = target.box_hp;

        foreach (var shooter in new[] { red, mate })
        {
            var own = Bullet(shooter, 5f);
            // The trigger handler is called directly with the bullet's collider, so the outcome
            // does not depend on flight or aim.
            target.DMG(own.GetComponent<Engine.Physics.Collider2D>()!);
            Assert.True(own.ActiveSelf, "the bullet flies on");
            Assert.Equal(hp, (float)target.box_hp);
            // A refused bullet must not touch the target's Time_out_game either.
            Assert.Equal(10f, red.Time_out_game);
        }
        var hit = Bullet(enemy, 5f);
        target.DMG(hit.GetComponent<Engine.Physics.Collider2D>()!);
        Assert.False(hit.ActiveSelf);
        Assert.Equal(hp - 5f, (float)target.box_hp);
        // The bullet that was taken brings its shooter 3 points; the next test uses the same
        // number to show that a hit is scored once.
        Assert.Equal(3, enemy.player_score.Value);
    }

    [Fact]
    public void A_bullet_that_enters_two_parts_in_one_step_is_taken_by_one_of_them()
    {
        var robot = ChainRobot();
        var enemy = battle.Spawn("AI", new Vector2(30, 3), "e1");
        battle.Step();
        var a = At(robot, 1);
        var b = At(robot, 2);
        float before = (float)a.box_hp + (float)b.box_hp;

        // Between the two parts, the bullet's trigger enters both in the same step.
        var bullet = Bullet(enemy, 5f);
        bullet.Transform.Position = new Vector3((a.Transform.Position2 + b.Transform.Position2) / 2, 0);
        battle.Step();
        Assert.False(bullet.ActiveSelf);
        // Either part may take the bullet, so the sum is compared: one hit costs 5 in total, two
        // would cost 10.
        Assert.Equal(before - 5f, (float)a.box_hp + (float)b.box_hp);
        Assert.Equal(3, enemy.player_score.Value);
    }

    private GameObject Bullet(Player_ shooter, float atk)
    {
        var bullet = Pool_.In!.Cre_Pool("bullet/bullet1", 5f)!;
        var amm = bullet.GetComponent<Amm_>()!;
        amm.player_ref = shooter;
        amm.atk = atk;
        // Parked high above the robots so that it touches nothing until a test moves it or passes
        // its collider on.
        bullet.Transform.Position = new Vector3(0, 100, 0);
        return bullet;
    }

    [Fact]
    public void A_lost_core_kills_a_computer_robot_which_is_removed_with_its_parts_and_removing_it_again_is_harmless()
    {
        var bot = battle.Spawn("AI", new Vector2(20, 3), "victim");
        var killer = battle.Spawn("AI", new Vector2(-20, 3), "killer");
        // The part objects are collected first, because the robot's own list cannot be relied on
        // once the robot is gone.
        var parts = bot.list_Boxs.Select(p => p.GameObject).ToList();
        var core = bot.list_Boxs.Single(p => p.boxtype == box_type.player);

        core.Damage(core.box_hp + 1f, killer, shake: false, smoke: false);
        Assert.Equal(1, BattleStats.For(battle.Runtime).Kills);
        Assert.True(battle.WaitUntil(() => !bot.GameObject.Exists(), 3.1f), "removed within 3 s");
        Assert.All(parts, p => Assert.False(p.Exists()));

        // The robot is already destroyed here. Calling again must neither queue network operations
        // that never finish, which the pending count would show, nor log an error naming the
        // victim.
        bot.del_player();
        int pending = battle.Runtime.PendingOperationCount;
        battle.Wait(6f);
        Assert.True(battle.Runtime.PendingOperationCount <= pending);
        Assert.DoesNotContain(battle.Runtime.Log.Recent.ToArray(), l => l != null && l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("victim"));
    }

    [Fact]
    public void After_respawn_every_part_is_back_in_play_with_full_unscaled_health()
    {
        var bot = battle.Spawn("AI", new Vector2(20, 3));
        battle.Wait(2.6f);
        // Puts all parts out of play, the core included, so the respawn has to restore the whole
        // robot.
        foreach (var part in bot.list_Boxs) part.Damage(part.box_hp + 1f, null, shake: false, smoke: false);

        bot.re_Spaw();

        Assert.All(bot.list_Boxs, p => Assert.True(p.send_model));
        Assert.All(bot.list_Boxs, p => Assert.Equal((float)p.box_hp_max, (float)p.box_hp));
        var at = bot.Transform.Position;
        Assert.InRange(at.X, -170, 169);
        Assert.InRange(at.Y, 5, 33);
    }

    [Fact]
    public void A_respawned_robot_comes_back_clear_of_the_other_robots()
    {
        // The others stand 60 apart across the field, which leaves wide gaps but also many places
        // that are too close.
        var others = new[] { -120f, -60f, 0f, 60f, 120f }.Select(x => battle.Spawn("AI", new Vector2(x, 3), settle: false)).ToList();
        var bot = battle.Spawn("AI", new Vector2(150, 3));

        // The place is random, so one good respawn proves little. With a robot at 60, for example,
        // landing at 55 would fail and landing at 75 would pass.
        for (int i = 0; i < 60; i++)
        {
            bot.re_Spaw();
            float x = bot.Transform.Position.X;
            Assert.All(others, o => Assert.True(MathF.Abs(o.Transform.Position.X - x) >= 10f, $"respawned at x = {x}, next to a robot at {o.Transform.Position.X}"));
        }
    }

    [Fact]
    public void A_computer_robot_whose_core_is_out_of_play_is_brought_back_by_its_respawn_check()
    {
        // Spawned without settling, so that the waits below count from the robot's start: 2 s and
        // 7.5 s reach 9.5 s, half a second before the respawn check.
        var bot = battle.Spawn("AI", new Vector2(20, 3), settle: false);
        battle.Wait(2f);
        var core = bot.box_player?.box_;
        Assert.NotNull(core);
        Assert.Equal(box_type.player, core.boxtype);

        // The respawn check runs 10 s after the robot starts and every 5 s; the removal check, 1 s after and every
        // 5 s, would take the robot away at 11 s, so the core leaves play just before the respawn check.
        battle.Wait(7.5f);
        core.send_model = false;
        Assert.True(battle.WaitUntil(() => core.send_model, 1f), "the core is back in play at the next respawn check");
        // Goes past the removal check at 11 s, which must now find the core in play and leave the
        // robot alone.
        battle.Wait(2f);
        Assert.True(bot.GameObject.Exists(), "the robot was not removed");
    }
}
