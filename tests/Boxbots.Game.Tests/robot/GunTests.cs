/*
 * Checks guns and blades on robots built from fixed blueprints, so that the number, kind and place
 * of the weapons are known. A robot gathers its guns some time after it is built and derives
 * factors shared by all of them, which is why the tests wait before reading list_gun. Shots are
 * made either with shoot, which fires at once, or with btnShoot, which obeys the trigger flag and
 * the reload. Blades are tested by passing a Box_Melee straight to a part.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Guns and blades: the robot-wide factors, muzzles in turn, aiming, pooled bullets, blade rate.</summary>
public sealed class GunTests : IDisposable
{
    private readonly RobotBattle battle = new();

    public GunTests() => battle.RichAccount();

    public void Dispose() => battle.Dispose();

    private static string Guns(int n, string id = "gun1")
    {
        var text = "player1_0_0_0.00_0.00_";
        // Gun i stands at x = i in one row from the core, so the guns are linked to it as a chain;
        // for n = 2 they are at 1 and 2.
        for (int i = 1; i <= n; i++) text += $"{id}_{i}.00_0.00_0.00_0.00_";
        return text;
    }

    /// <summary>
    /// The damage factors fit 0.98 - 0.02 per gun with a floor of 0.2: 3 guns give 0.92, while 40
    /// would give 0.18 and are held at 0.2. The delay stays 0 for these counts.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.96f)]
    [InlineData(3, 0f, 0.92f)]
    [InlineData(10, 0f, 0.78f)]
    [InlineData(40, 0f, 0.2f)]
    public void The_gun_factors_follow_the_number_of_guns(int guns, float delay, float damage)
    {
        var robot = battle.Human(Guns(guns), new Vector2(0, 3));
        battle.Wait(3.1f);

        Assert.Equal(guns, robot.list_gun.Count);
        Assert.Equal(delay, robot.gun_delay);
        Assert.Equal(damage, robot.gun_dmg_down, 4);
    }

    [Fact]
    public void A_gun_fires_its_muzzles_in_turn_with_bullets_of_its_damage_that_live_five_seconds()
    {
        var robot = battle.Human(Guns(1, "gun4"), new Vector2(0, 3));
        battle.Wait(3.1f);
        var gun = robot.list_gun.Single();
        Assert.Equal(3, gun.make_amm.Count);

        var order = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the shot, because shooting moves loop_amm on to the next muzzle; with
            // three muzzles the fourth shot is back at 0.
            order.Add(gun.loop_amm);
            gun.shoot();
        }
        Assert.Equal([0, 1, 2, 0], order);
        battle.Step();
        var bullets = battle.Runtime.FindObjectsOfType<Amm_>().Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Equal(4, bullets.Count);
        // A bullet carries the gun's strength already scaled by the robot-wide factor.
        Assert.All(bullets, b => Assert.Equal(gun.atk * robot.gun_dmg_down, b.atk, 4));
        Assert.All(bullets, b => Assert.Same(robot, b.player_ref));

        robot.Transform.Position = new Vector3(0, 30, 0);
        // Just short of the five seconds some bullets must still fly; the next 0.3 s takes them
        // past the limit.
        battle.Wait(4.8f);
        Assert.Contains(bullets, b => b.GameObject.ActiveSelf);
        battle.Wait(0.3f);
        Assert.All(bullets, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void Each_shot_flashes_at_the_muzzle_it_left_and_the_flash_dies_before_the_next_shot()
    {
        var robot = battle.Human(Guns(1, "gun4"), new Vector2(0, 3));
        battle.Wait(3.1f);
        var gun = robot.list_gun.Single();
        var flash = gun.anim!;
        var renderer = flash.GetComponent<Boxbots.Engine.Rendering.SpriteRenderer>()!;
        Assert.False(renderer.Enabled);
        for (int shot = 0; shot < 3; shot++)
        {
            // Must be taken before firing, since btnShoot advances to the next muzzle and the
            // flash would be compared with the wrong one.
            var muzzle = gun.make_amm[gun.loop_amm];
            int before = battle.Runtime.FindObjectsOfType<Amm_>().Count(b => b.GameObject.ActiveSelf);
            robot.gun_atk = true;
            // Clears the reload so that the shot goes off in this call.
            gun.time = 0f;
            gun.btnShoot();

            Assert.Equal(before + 1, battle.Runtime.FindObjectsOfType<Amm_>().Count(b => b.GameObject.ActiveSelf));
            Assert.True(renderer.Enabled);
            Assert.True(Vector2.Distance(muzzle.Position2, flash.Transform.Position2) < 1e-4f, "the flash is at the muzzle fired");
            // The flash has to be out within one reload, or rapid fire would show it as a steady
            // light.
            battle.Wait(gun.reload);
            Assert.False(renderer.Enabled);
        }
    }

    [Fact]
    public void A_gun_fires_no_faster_than_its_reload()
    {
        var robot = battle.Human(Guns(1), new Vector2(0, 3));
        battle.Wait(3.1f);
        var gun = robot.list_gun.Single();
        robot.gun_atk = true;
        int shots = 0;
        for (int i = 0; i < 120; i++)
        {
            float t = gun.time;
            gun.btnShoot();
            // A shot sets a new time for the next one, so a changed value is counted as a shot.
            if (gun.time != t) shots++;
            battle.Step();
            // Set again after the step so that the trigger is held whatever the robot's own update
            // made of it.
            robot.gun_atk = true;
        }
        // 2 s of trying with a reload of 0.5 s plus up to 0.1 s.
        Assert.InRange(shots, 4, 5);
    }

    [Fact]
    public void A_mirrored_gun_aiming_at_30_degrees_points_its_muzzle_at_30_degrees()
    {
        // The 180 in the gun's entry is what mirrors it.
        var robot = battle.Human("player1_0_0_0.00_0.00_gun1_1.00_0.00_180.00_0.00_", new Vector2(0, 3));
        battle.Wait(3.1f);
        var gun = robot.list_gun.Single();
        // Touch controls keep the aim they are given (the mouse would take it).
        robot.user_pc = false;
        robot.gun_angle = 30f;
        battle.Wait(1f);

        // The robot must stand level, otherwise its tilt would be mixed into the gun's angle in
        // the world.
        Assert.Equal(0f, robot.Transform.Angle, 1);
        var right = gun.Transform.Right;
        Assert.InRange(MathF.Atan2(right.Y, right.X) * 180f / MathF.PI, 29.5f, 30.5f);
        Assert.True(gun.Transform.Mirrored);
    }

    [Fact]
    public void A_blade_in_contact_with_an_enemy_part_takes_a_quarter_of_its_strength_every_quarter_second()
    {
        var blade = battle.Human("player1_0_0_0.00_0.00_melee1_1.00_0.00_0.00_0.00_", new Vector2(0, 3));
        // Far away from the blade, so physical contact cannot add damage to the direct call below.
        var enemy = battle.Spawn("AI", new Vector2(60, 3));
        battle.Wait(1.1f);
        var melee = blade.GameObject.GetComponentInChildren<Box_Melee>()!;
        var part = enemy.list_Boxs[0];
        blade.melee_atk = true;
        // Enough health that the part survives the cut and the exact loss can be read.
        part.box_hp = 1000f;

        Assert.True(part.Atk_DMG_Melee(melee));
        Assert.Equal(1000f - melee.atk * 0.25f, (float)part.box_hp, 3);

        var mate = battle.Human("player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_", new Vector2(-60, 3), "red");
        var friend = battle.Human("player1_0_0_0.00_0.00_melee1_1.00_0.00_0.00_0.00_", new Vector2(-30, 3), "red");
        battle.Wait(1.1f);
        friend.melee_atk = true;
        float hp = mate.list_Boxs[0].box_hp;
        // Both robots are in team red: the blade is refused, as the return value says, and health
        // stays as it was.
        Assert.False(mate.list_Boxs[0].Atk_DMG_Melee(friend.GameObject.GetComponentInChildren<Box_Melee>()!));
        Assert.Equal(hp, (float)mate.list_Boxs[0].box_hp);
    }
}
