using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>
/// The shipped robots that computer pilots fly in the battle arena: a robot on wheels that steers toward a wander
/// point far away gets there across the arena's ledges, so computer robots can meet wherever they spawned.
/// </summary>
public sealed class ArenaDriveTests : IDisposable
{
    private readonly RobotBattle battle = new();

    public void Dispose() => battle.Dispose();

    /// <summary>A shipped robot on the floor at <paramref name="x"/>, piloted by the computer pilot's steering.</summary>
    private Player_ Robot(string path, float x)
    {
        battle.RichAccount();
        var text = battle.Runtime.Resources.TryLoadText(path) ?? throw new InvalidOperationException(path);
        var robot = battle.Human(text, new Vector2(x, 3));
        // The computer pilot's part of the per-frame step instead of the keyboard; nothing in range to target.
        robot.ai = true;
        robot.sensor!.Range = 0.01f;
        battle.Wait(3f);
        return robot;
    }

    /// <summary>Runs the decision step once a second with the wander point 100 units to the right, until the robot passes <paramref name="goal"/>.</summary>
    private bool DrivesRightPast(Player_ robot, float goal, float seconds)
    {
        float end = battle.Runtime.Time.Time + seconds;
        while (battle.Runtime.Time.Time < end)
        {
            var p = robot.Transform.Position2;
            if (p.X > goal) return true;
            robot.ai_move_random = new Vector3(p.X + 100f, p.Y, 0f);
            robot.ai_control();
            battle.Wait(1f);
        }
        return false;
    }

    [Theory]
    [InlineData("bot/bot_free/bot_free0", 25f)]
    [InlineData("bot/bot_free/bot_free3", 25f)]
    [InlineData("bot/bot_free/bot_free6", 25f)]
    [InlineData("bot/bot_free/bot_free7", 25f)]
    [InlineData("bot/bot_free/bot_free9", 25f)]
    [InlineData("bot/bot_free/bot_free11", 25f)]
    [InlineData("bot/bot_free/bot_free12", 25f)]
    [InlineData("bot/bot_free/bot_free16", 25f)]
    [InlineData("bot/bot_free/bot_free17", 25f)]
    [InlineData("bot/bot_free/bot_free19", 25f)]
    [InlineData("bot/bot_boss/bot_boss0", 45f)]
    public void A_robot_on_wheels_drives_under_the_ledges_from_the_middle_of_the_arena(string path, float seconds)
    {
        var robot = Robot(path, 0f);

        // The ledges at 13 and 34 stand over the floor; robots drive beneath them.
        Assert.True(DrivesRightPast(robot, 45f, seconds), $"{path} stopped at ({robot.Transform.Position.X:F1}, {robot.Transform.Position.Y:F1}), turned {robot.Transform.Angle:F0} degrees");
    }
}
