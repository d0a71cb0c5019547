/*
 * Spawns robots in a RobotBattle and inspects what assembly made of their blueprints: bodies,
 * colliders, part places, neighbour lists and health. Tests of blueprint robots first set the
 * account, meaning the blueprint text and the parts owned, because Spawn builds from both. The
 * test framework makes a new instance of the class for each test case, so every case has its own
 * battle, released in Dispose.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Robots assembled from blueprints: one compound body, parts at their places, the inventory rule, health scaling.</summary>
public sealed class AssemblyTests : IDisposable
{
    /// <summary>
    /// Each part is a name followed by four numbers, the first two being its place: the core at (0,
    /// 0) and boxes at (1, 0), (-1, 0) and (0, 1).
    /// </summary>
    private const string CoreAndThreeBoxes = "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_-1.00_0.00_0.00_0.00_box1_0.00_1.00_0.00_0.00_";

    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    [Fact]
    public void A_blueprint_of_a_core_and_three_boxes_gives_one_body_with_four_colliders_at_the_blueprint_places()
    {
        battle.Account(CoreAndThreeBoxes, ("player1", 1), ("box1", 3));
        // Counted before the spawn, since the battle may hold bodies of its own; the robot must
        // add exactly one, however many parts it has.
        int bodies = battle.Runtime.Physics.BodyCount;
        var robot = battle.Spawn("Player", new Vector2(0, 3));

        Assert.Equal(4, robot.list_Boxs.Count);
        Assert.Equal(4, robot.rb2D!.AttachedColliderCount);
        Assert.Equal(bodies + 1, battle.Runtime.Physics.BodyCount);
        foreach (var part in robot.list_Boxs)
        {
            Assert.Same(robot.rb2D, part.GetComponent<Collider2D>()!.AttachedRigidbody);
            Assert.Same(robot, part.player_);
        }
        // Sorted by X, then Y, so the comparison does not depend on the order in which parts were
        // added; (0, 0) comes before (0, 1).
        var places = robot.list_Boxs.Select(p => p.Transform.LocalPosition).OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        Assert.Equal([new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)], places);
        Assert.Same(robot.list_Boxs.Single(p => p.boxtype == box_type.player).box_icon, robot.spr_hero);
    }

    [Fact]
    public void A_part_owned_once_but_used_three_times_is_spawned_once()
    {
        // The blueprint asks for three boxes but the account owns one, so assembly yields the core
        // and a single box, two parts in all.
        battle.Account(CoreAndThreeBoxes, ("player1", 1), ("box1", 1));
        var robot = battle.Spawn("Player", new Vector2(0, 3));

        Assert.Equal(2, robot.list_Boxs.Count);
        Assert.Equal(1, robot.list_Boxs.Count(p => p.Name.StartsWith("box1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Touching_parts_are_neighbours_and_parts_with_a_gap_are_not()
    {
        // Boxes at 1 and 3: the first is one unit from the core and touches it, the second is two
        // units from the first and leaves a gap. Links are checked from both ends, as each part
        // keeps its own list.
        battle.Account("player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_3.00_0.00_0.00_0.00_", ("player1", 1), ("box1", 2));
        var robot = battle.Spawn("Player", new Vector2(0, 3));
        var core = robot.list_Boxs.Single(p => p.boxtype == box_type.player);
        var near = robot.list_Boxs.Single(p => p.Transform.LocalPosition.X == 1);
        var far = robot.list_Boxs.Single(p => p.Transform.LocalPosition.X == 3);

        Assert.Contains(near.GameObject, core.list_gg);
        Assert.Contains(core.GameObject, near.list_gg);
        Assert.DoesNotContain(far.GameObject, near.list_gg);
        Assert.DoesNotContain(near.GameObject, far.list_gg);
    }

    [Theory]
    [InlineData("bot/bot_free/bot_free12", 0f)]
    [InlineData("bot/bot_free/bot_free12", 40f)]
    [InlineData("bot/bot_free/bot_free9", 0f)]
    [InlineData("bot/bot_free/bot_free19", -60f)]
    [InlineData("bot/bot_boss/bot_boss0", 0f)]
    public void Every_part_of_a_shipped_robot_is_still_linked_to_the_core_after_the_first_link_checks(string path, float x)
    {
        // The shipped robots use many kinds of parts, so the account must own plenty before Human
        // builds one. The starting x varies because rounding depends on where the robot stands.
        battle.RichAccount();
        var robot = battle.Human(battle.Runtime.Resources.TryLoadText(path)!, new Vector2(x, 3));
        // Gives the link checks time to run; a part they cut off would have send_model false.
        battle.Wait(5f);

        // Rounding in where the robot stands must not part two boxes whose edges meet.
        Assert.All(robot.list_Boxs, p => Assert.True(p.send_model, $"{p.Name} at {p.Transform.LocalPosition} out of play"));
    }

    [Fact]
    public void Boss_and_computer_robot_parts_start_with_their_scaled_health()
    {
        var boss = battle.Spawn("Boss", new Vector2(-20, 5), "BOSS");
        var bot = battle.Spawn("AI", new Vector2(20, 5), "player1");

        // The loops below would pass on an empty list, so both robots must have parts first.
        Assert.NotEmpty(boss.list_Boxs);
        Assert.NotEmpty(bot.list_Boxs);
        foreach (var part in boss.list_Boxs)
        {
            // The factor depends on the part type: with a box_hp_max of 10, a boss gun starts at
            // 40000, a jet at 5000 and other parts at 100. Computer robots get half instead, so 5.
            float factor = part.boxtype switch { box_type.gun => 4000f, box_type.jet => 500f, _ => 10f };
            Assert.Equal(part.box_hp_max * factor, (float)part.box_hp, 3);
        }
        foreach (var part in bot.list_Boxs) Assert.Equal(part.box_hp_max * 0.5f, (float)part.box_hp, 3);
        Assert.All(bot.list_Boxs, p => Assert.Equal(1, p.step_ai));
        Assert.Equal("player1()", bot.txt_name!.Value);
    }
}
