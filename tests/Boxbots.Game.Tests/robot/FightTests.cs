using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>
/// Whole fights in the real loop: computer robots find each other, shoot, cut and launch until one dies. The seed
/// fixes the battle (the robots' blueprints, spreads and wander points), so the fight is the same every run.
/// </summary>
public sealed class FightTests : IDisposable
{
    private readonly RobotBattle battle = new(seed: 1);

    public void Dispose() => battle.Dispose();

    [Fact]
    public void Two_computer_robots_fight_until_a_kill_and_the_dead_one_is_removed()
    {
        var a = battle.Spawn("AI", new Vector2(-8, 2), "a");
        var b = battle.Spawn("AI", new Vector2(8, 2), "b");
        var stats = BattleStats.For(battle.Runtime);

        Assert.True(battle.WaitUntil(() => stats.Kills > 0, 60f), $"no kill after 60 s: {stats.PartsLost} parts lost");
        Assert.True(stats.PartsLost > 0);
        Assert.True(battle.WaitUntil(() => !a.GameObject.Exists() || !b.GameObject.Exists(), 5.5f));
    }
}
