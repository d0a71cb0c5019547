using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Match;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.RobotTests;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>Where the master puts new robots: never inside a robot that is already there.</summary>
public sealed class SpawnTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_player_and_the_computer_robots_come_in_clear_of_every_robot_already_in_the_arena(int seed)
    {
        using var battle = new RobotBattle(seed, match: true);
        var match = Control_GameDeadMap.In!;
        match.modeBot = true;
        match.botLimit = 3;
        // A narrow spawn area, most of it next to a robot standing at x = 0.
        match.spawnMinX = -5;
        match.spawnMaxX = 75;
        var standing = battle.Spawn("AI", new Vector2(0, 3), "standing", settle: false);
        var seen = new List<Player_> { standing };
        var gaps = new List<string>();

        bool full = battle.WaitUntil(() =>
        {
            foreach (var robot in battle.Runtime.FindObjectsOfType<Player_>())
            {
                if (seen.Contains(robot)) continue;
                // The gap to the robots already there, where they stand when the new one comes in.
                float x = robot.Transform.Position.X;
                float gap = seen.Min(r => MathF.Abs(r.Transform.Position.X - x));
                gaps.Add($"{gap:F1} at x = {x}");
                Assert.True(gap >= Control_GameDeadMap.SpawnClearance, "robots came in with gaps " + string.Join(", ", gaps));
                seen.Add(robot);
            }
            return seen.Count >= 4;
        }, 15f);

        Assert.True(full, $"{seen.Count} robots");
    }
}
