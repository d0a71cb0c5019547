/*
 * Covers a missile from launcher to blast: reload and firing rate, the damage accepted from
 * creation data, flight time, hits by bullets, damage by distance, pooled effects and credit for
 * kills. Most tests create a missile high above the robots with Missile, move it onto a part and
 * call Boom directly, so that the result does not depend on flight or collisions. Waiting 1.1 s
 * after creating a robot lets its launchers bind, which a missile needs before it has any damage;
 * two tests skip or outlast that wait on purpose. Each test has its own battle, disposed at the
 * end.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Launchers, missile flight and end, the blast by distance, and missile creation data from another client.</summary>
public sealed class MissileTests : IDisposable
{
    private const string Launcher = "player1_0_0_0.00_0.00_missi1_1.00_0.00_0.00_0.00_";
    // A core, a box at (1, 0) and one at (3, 0).
    private const string Row = "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_2.00_0.00_0.00_0.00_box1_3.00_0.00_0.00_0.00_";

    private readonly RobotBattle battle = new();

    public MissileTests() => battle.RichAccount();

    public void Dispose() => battle.Dispose();

    /// <summary>
    /// Sends the damage as raw creation data, the way another client's launch arrives, and runs one
    /// frame so that the missile has taken it in before the test reads amm_atk.
    /// </summary>
    private Misssi_ Missile(Player_ shooter, Vector2 at, NetData damage, string id = "rocket1")
    {
        var obj = RobotNet.Create(battle.Runtime, Box_Missile.MissileTemplate, new Vector3(at, 0), 0f,
            [RobotNet.ViewId(shooter.GameObject), damage, id, -1], roomObject: false)!;
        battle.Step();
        return obj.GetComponent<Misssi_>()!;
    }

    /// <summary>
    /// Finds a part by its exact local x and throws unless exactly one part matches, so it suits
    /// robots built in a single row. The core is at 0.
    /// </summary>
    private static box_ At(Player_ robot, float x) => robot.list_Boxs.Single(p => p.Transform.LocalPosition.X == x);

    [Fact]
    public void A_blast_takes_the_full_damage_at_its_centre_and_less_with_distance()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        var victim = battle.Human(Row, new Vector2(10, 3));
        battle.Wait(1.1f);
        var missile = Missile(shooter, new Vector2(0, 20), 60f);
        var centre = At(victim, 1);
        missile.Transform.Position = new Vector3(centre.Transform.Position2, 0);
        // The values are copied as floats before the blast, so the later differences give the
        // damage each part took.
        var before = victim.list_Boxs.ToDictionary(p => p, p => (float)p.box_hp);

        // The blast applies its damage within the call; the checks follow without a frame in
        // between.
        missile.Boom();

        Assert.Equal(60f, before[centre] - centre.box_hp, 3);
        // With the centre on the part at x = 1, the parts at 0 and 2 are one unit away and lose 45
        // of 60, while the part at 3 is two units away and loses 15.
        Assert.Equal(60f * 0.75f, before[At(victim, 0)] - At(victim, 0).box_hp, 2);
        Assert.Equal(60f * 0.75f, before[At(victim, 2)] - At(victim, 2).box_hp, 2);
        Assert.Equal(60f * 0.25f, before[At(victim, 3)] - At(victim, 3).box_hp, 2);
    }

    [Fact]
    public void A_blast_draws_one_effect_per_part_reached_and_a_later_blast_plays_the_same_copies_again_where_it_is()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        var victim = battle.Human(Row, new Vector2(10, 3));
        battle.Wait(1.1f);
        var pool = Pool_.In!;
        // Lists the effect's copies in pool order whether on or off, so the same list can be
        // compared before and after the second blast.
        List<GameObject> Blasts() => pool.pools_list.Where(p => p.GameObject.Name == "Eff_BoomSmok(Clone)")
            .Select(p => p.GameObject).ToList();

        // Blasts called here alone: the missiles must not also explode on the parts they now sit on.
        var first = Missile(shooter, new Vector2(0, 20), 1f);
        first.isdestroy = true;
        first.Transform.Position = new Vector3(At(victim, 1).Transform.Position2, 0);
        first.Boom();
        battle.Step();
        var copies = Blasts();
        Assert.NotEmpty(copies);
        // The copies must have timed out and be off, since the pool only hands out copies that are
        // switched off.
        battle.Wait(3.1f);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        // Moved far away, so that finding them at the second blast shows that the blast placed
        // them there.
        foreach (var c in copies) c.Transform.Position = new Vector3(100, 100, 0);

        // The same parts in reach, so as many copies wanted.
        var second = Missile(shooter, new Vector2(0, 20), 1f);
        second.isdestroy = true;
        var at = At(victim, 1).Transform.Position2;
        second.Transform.Position = new Vector3(at, 0);
        second.Boom();
        battle.Step();

        // The same copies, on again at the new blast, each playing its particles from there.
        Assert.Equal(copies, Blasts());
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
        Assert.All(copies, c => Assert.Equal(at, c.Transform.Position2));
        var fireballs = copies.Select(c => c.Transform.Find("fireball")!.GameObject.GetComponent<ParticleSystem>()!);
        // Exactly one particle, at the blast: one left over from the first play would raise the
        // count, and one released before the copy was moved would lie near (100, 100).
        Assert.All(fireballs, f => Assert.Equal(at, Assert.Single(f.Particles.ToArray()).Position));
    }

    /// <summary>
    /// The launcher's limit is 60, so a million becomes 60 and 30 stays 30. NaN, which compares as
    /// false with any limit, must end as 0 and not reach the damage sums.
    /// </summary>
    [Theory]
    [InlineData(1_000_000f, 60f)]
    [InlineData(30f, 30f)]
    [InlineData(float.NaN, 0f)]
    public void The_damage_of_a_creation_is_held_to_the_best_launcher_the_shooter_carries(float sent, float kept)
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        battle.Wait(1.1f);

        var missile = Missile(shooter, new Vector2(0, 20), sent);

        Assert.Equal(kept, missile.amm_atk);
        Assert.Same(shooter, missile.player_ref);
    }

    [Fact]
    public void A_missile_id_the_shooters_launchers_cannot_fire_does_no_damage()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        var victim = battle.Human(Row, new Vector2(10, 3));
        battle.Wait(1.1f);
        // The 150 is not cut to the launcher's 60 but dropped entirely, because the missile id is
        // checked as well as the amount.
        var missile = Missile(shooter, new Vector2(0, 20), 150f, "rocket4");
        var part = At(victim, 1);
        float hp = part.box_hp;
        missile.Transform.Position = new Vector3(part.Transform.Position2, 0);

        missile.Boom();

        Assert.Equal(0f, missile.amm_atk);
        Assert.Equal(hp, (float)part.box_hp);
        Assert.Contains(battle.Runtime.Log.Recent.ToArray(), l => l != null && l.Contains("has no launcher of missile 'rocket4'"));
    }

    [Fact]
    public void A_missile_that_comes_before_its_robots_launchers_have_bound_waits_for_them_harmless()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        // At once, as when a robot and its missile reach a client together: the launcher binds a second later.
        var missile = Missile(shooter, new Vector2(0, 20), 30f);
        Assert.Equal(0f, missile.amm_atk);

        // Once the launcher has bound, the missile takes the 30 it was sent, and nothing is logged
        // because the wait ended in time.
        battle.Wait(1.6f);
        Assert.Equal(30f, missile.amm_atk);
        Assert.DoesNotContain(battle.Runtime.Log.Recent.ToArray(), l => l != null && l.Contains("has no launcher"));
    }

    [Fact]
    public void A_missile_of_a_robot_without_launchers_stays_harmless_and_is_reported_once_the_wait_is_over()
    {
        // This robot has only boxes, so no launcher will ever bind and the missile's wait has to
        // run out.
        var shooter = battle.Human(Row, new Vector2(-30, 3));
        var missile = Missile(shooter, new Vector2(0, 20), 30f);

        battle.Wait(3.6f);
        Assert.Equal(0f, missile.amm_atk);
        // Exactly one log line: the report comes once at the end of the wait and is not repeated
        // on later frames.
        Assert.Single(battle.Runtime.Log.Recent.ToArray(), l => l != null && l.Contains("has no launcher of missile 'rocket1'"));
    }

    /// <summary>
    /// A shooter of the same team gets no kill, nor does one who has left. Only the last case, an
    /// enemy still in the battle, raises Kills. Deaths goes up in all three.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("red", false, false)]
    [InlineData("", false, true)]
    public void A_core_lost_to_a_blast_kills_with_credit_only_for_a_present_enemy_shooter(string team, bool shooterLeaves, bool credited)
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3), team);
        var victim = battle.Human(Row, new Vector2(10, 3), team);
        battle.Wait(1.1f);
        var missile = Missile(shooter, new Vector2(0, 20), 60f);
        var core = At(victim, 0);
        // With 1 hp left, the 60 damage at the blast's centre is certain to destroy the core.
        core.box_hp = 1f;
        missile.Transform.Position = new Vector3(core.Transform.Position2, 0);
        if (shooterLeaves)
        {
            // The robot goes while its missile is still flying, so the blast has to work without
            // its shooter and still count the death.
            RobotNet.Destroy(shooter.GameObject);
            battle.Step();
        }

        missile.Boom();

        Assert.False(core.send_model);
        Assert.Equal(1, BattleStats.For(battle.Runtime).Deaths);
        Assert.Equal(credited ? 1 : 0, BattleStats.For(battle.Runtime).Kills);
    }

    [Fact]
    public void A_launcher_is_ready_after_its_first_delay_and_a_robot_fires_one_missile_per_call_at_most_every_half_second()
    {
        var shooter = battle.Human("player1_0_0_0.00_0.00_missi1_1.00_0.00_0.00_0.00_missi1_-1.00_0.00_0.00_0.00_missi1_0.00_1.00_0.00_0.00_", new Vector2(0, 3));
        // No launcher is ready at 9.5 s and all must be within another 10.5 s, so the first delay
        // ends between 9.5 and 20 s.
        battle.Wait(9.5f);
        Assert.Equal(3, shooter.list_misssi.Count);
        Assert.All(shooter.list_misssi, l => Assert.False(l.stand_by_misssi));
        Assert.True(battle.WaitUntil(() => shooter.list_misssi.All(l => l.stand_by_misssi), 10.5f));

        shooter.atk_miss();
        // The second call in the same frame falls inside the half-second gap and fires nothing,
        // which leaves two of the three launchers ready.
        shooter.atk_miss();
        battle.Step();
        Assert.Single(battle.Runtime.FindObjectsOfType<Misssi_>());
        Assert.Equal(2, shooter.list_misssi.Count(l => l.stand_by_misssi));

        // Just over the half second, so the next call may fire again, now from one of the two
        // remaining launchers.
        battle.Wait(0.55f);
        shooter.atk_miss();
        battle.Step();
        Assert.Equal(1, shooter.list_misssi.Count(l => l.stand_by_misssi));
        // Two launchers are reloading. The one fired about 0.55 s earlier has the lower time, and
        // the 5.5 s bound separates it from the one fired just now.
        var first = shooter.list_misssi.Single(l => !l.stand_by_misssi && l.time < battle.Runtime.Time.Time + 5.5f);
        Assert.True(battle.WaitUntil(() => first.stand_by_misssi, 6f), "ready again after its reload");
    }

    [Fact]
    public void Two_enemy_bullets_end_a_missile_its_own_robots_do_not_and_each_hit_plays_the_bullets_impact_from_the_pool()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        var enemy = battle.Human(Row, new Vector2(10, 3));
        battle.Wait(1.1f);
        var missile = Missile(shooter, new Vector2(-30, 15), 60f);
        // Held still, so that the impact can be compared with an exact position.
        missile.speed = 0f;
        var pool = Pool_.In!;
        Collider2D Bullet(Player_ from)
        {
            var bullet = pool.Cre_Pool("bullet/bullet1", 5f)!;
            // Parked far from everything, so the physics reports no contact of its own and the
            // test delivers each hit by hand. It also shows that the impact appears at the missile
            // and not at the bullet.
            bullet.Transform.Position = new Vector3(200, 200, 0);
            bullet.GetComponent<Amm_>()!.player_ref = from;
            return bullet.GetComponent<Collider2D>()!;
        }
        int Impacts() => pool.pools_list.Count(p => p.GameObject.Name == "Eff_Hit(Clone)" && p.GameObject.ActiveSelf);
        int before = Impacts();

        missile.OnTriggerEnter2D(Bullet(shooter));
        Assert.Equal(2f, missile.hp);
        missile.OnTriggerEnter2D(Bullet(enemy));
        Assert.Equal(1f, missile.hp);
        Assert.Equal(before + 1, Impacts());
        Assert.Equal(new Vector2(-30, 15), pool.pools_list.Last(p => p.GameObject.Name == "Eff_Hit(Clone)").Transform.Position2);
        missile.OnTriggerEnter2D(Bullet(enemy));
        // The second enemy hit brings hp to 0, but the missile only ends when the next frame looks
        // at it.
        Assert.False(missile.isdestroy);

        battle.Step();
        Assert.True(missile.isdestroy);
        // One impact for each enemy bullet and none for the shooter's own.
        Assert.Equal(before + 2, Impacts());
    }

    [Fact]
    public void A_missile_explodes_after_fifteen_seconds_of_flight_and_is_removed()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        battle.Wait(1.1f);
        var missile = Missile(shooter, new Vector2(0, 30), 60f);
        missile.Transform.Angle = 90f;
        // At this speed it covers about 7.5 units in 15 s and stays far from the robot at (-30,
        // 3), so the clock is what ends it.
        missile.speed = 0.5f;

        Assert.True(battle.WaitUntil(() => missile.isdestroy, 15.2f));
        Assert.True(battle.Runtime.Time.Time > 14.5f);
        // Read before the next frame, because a missile put away loses its view id.
        int id = missile.GetComponent<NetView>()!.ViewId;
        battle.Step();
        // Removed from the room and from the battle; the object is kept switched off for the next launch.
        Assert.Null(GamePlatform.For(battle.Runtime).Net.Find(id));
        Assert.False(missile.GameObject.ActiveInHierarchy);
        Assert.Empty(battle.Runtime.FindObjectsOfType<Misssi_>());
    }
}
