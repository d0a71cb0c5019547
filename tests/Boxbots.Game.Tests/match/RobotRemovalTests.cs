/*
 * Spawns one robot into a seeded battle and removes its network view three times, twice at once
 * and again after a step. The count of pending operations taken before the spawn is the yardstick:
 * the robot must raise it, and its removal must bring it back to that level or lower.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.RobotTests;

namespace Boxbots.Game.Tests.MatchTests;

public sealed class RobotRemovalTests : IDisposable
{
    private readonly RobotBattle battle = new(seed: 3);

    public void Dispose() => battle.Dispose();

    [Fact]
    public void Removing_a_robot_twice_is_harmless_and_its_scheduled_work_ends_with_it()
    {
        int before = battle.Runtime.PendingOperationCount;
        var robot = battle.Spawn("AI", new Vector2(0, 2), "a");
        var view = robot.GetComponent<NetView>()!;
        Assert.True(robot.IsInvoking());
        Assert.True(battle.Runtime.PendingOperationCount > before);
        var parts = robot.GameObject.GetComponentsInChildren<NetView>().Where(v => v != view).ToList();
        Assert.NotEmpty(parts);

        Assert.True(view.Remove());
        Assert.False(view.Remove());
        // The third call runs after this step, so it also covers a view whose object no longer
        // exists.
        battle.Step();
        Assert.False(view.Remove());
        Assert.False(robot.GameObject.Exists());
        Assert.Null(GamePlatform.For(battle.Runtime).Net.Find(view.ViewId));
        // Only the scene's own work is left (some of which has run out meanwhile).
        Assert.True(battle.Runtime.PendingOperationCount <= before);
        // Its parts went with it, here and in the room.
        Assert.All(parts, p => Assert.True(p.IsRemoved));
        // Six more seconds would expose work that the removed robot scheduled again later.
        battle.Wait(6f);
        Assert.True(battle.Runtime.PendingOperationCount <= before);
    }
}
