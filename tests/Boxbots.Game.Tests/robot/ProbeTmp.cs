/*
 * Pits two AI robots, sixteen units apart, against each other for each seed and prints how the
 * fight went; it asserts nothing itself, so it serves for reading the output.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Robot;
using Xunit.Abstractions;
namespace Boxbots.Game.Tests.RobotTests;
public class ProbeTmp(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)] [InlineData(1)] [InlineData(2)] [InlineData(2)] [InlineData(3)] [InlineData(3)] [InlineData(4)] [InlineData(4)]
    public void Probe(int seed)
    {
        using var battle = new RobotBattle(seed);
        var a = battle.Spawn("AI", new Vector2(-8, 2), "a");
        var b = battle.Spawn("AI", new Vector2(8, 2), "b");
        var stats = BattleStats.For(battle.Runtime);
        float t0 = battle.Runtime.Time.Time;
        // Gives false once 300 s of game time pass without a kill; the result line is printed
        // either way.
        bool ok = battle.WaitUntil(() => stats.Kills > 0, 300f);
        output.WriteLine($"seed {seed}: kill={ok} after {battle.Runtime.Time.Time - t0:F3}s parts {stats.PartsLost} ax={a.Transform.Position.X:F3} bx={b.Transform.Position.X:F3}");
    }
}
