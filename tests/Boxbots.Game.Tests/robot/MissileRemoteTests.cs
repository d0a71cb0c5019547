/*
 * Plays a two-client match in which the shooter's side launches three missiles in turn, and checks
 * what the watcher's side makes of them. Each round creates a missile, waits until the watcher has
 * a copy with its robot bound, compares the copy's values, then ends the missile and waits until
 * both objects are off. Ids collected from the watcher's events must equal the launched ids in
 * order, while the two object sets must hold a single entry each, since a finished object serves
 * the next launch.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Tests.MatchTests;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>Missiles made again from finished ones, as another client of the room sees them.</summary>
public sealed class MissileRemoteTests
{
    private const int Shooter = 0;
    private const int Watcher = 1;

    [Fact]
    public void Every_launch_from_a_kept_missile_reaches_another_client_as_a_creation_and_every_end_as_a_removal()
    {
        using var room = new MatchRoom(2);
        room.Create(Shooter, bots: false).Join(Watcher);
        var robot = room.Pick(Shooter, "red");
        room.Pick(Watcher, "blue");
        var shooterSide = room.Sides[Shooter].Runtime;
        var watcherNet = GamePlatform.For(room.Sides[Watcher].Runtime).Net;
        var created = new List<int>();
        var removed = new List<int>();
        // Only missiles are listed, in order of arrival, because the lists are later compared
        // element by element with the launch order.
        room.Services[Watcher].ObjectCreated += o => { if (o.Template == Box_Missile.MissileTemplate) created.Add(o.Id); };
        room.Services[Watcher].ObjectRemoved += o => { if (o.Template == Box_Missile.MissileTemplate) removed.Add(o.Id); };
        int robotId = RobotNet.ViewId(robot.GameObject);
        var launched = new List<int>();
        var made = new HashSet<GameObject>();
        var seen = new HashSet<GameObject>();

        for (int i = 0; i < 3; i++)
        {
            Misssi_ missile;
            using (shooterSide.Enter())
            {
                // High above the arena, so that its blast reaches nobody.
                var obj = RobotNet.Create(shooterSide, Box_Missile.MissileTemplate, new Vector3(10f * i, 150f, 0f), 90f,
                    [robotId, 5f + i, "rocket1", -1], roomObject: false)!;
                missile = obj.GetComponent<Misssi_>()!;
            }
            made.Add(missile.GameObject);
            int id = RobotNet.ViewId(missile.GameObject);
            launched.Add(id);
            // Waits for the bound robot and not just for the object, since the checks below read
            // the copy through player_ref.
            room.Until(() => watcherNet.Find(id)?.GetComponent<Misssi_>() is { player_ref: not null }, $"launch {i} on the other client");
            var copy = watcherNet.Find(id)!.GetComponent<Misssi_>()!;
            seen.Add(copy.GameObject);
            Assert.Equal(robotId, RobotNet.ViewId(copy.player_ref!.GameObject));
            // The damage is 5, 6 and 7 over the rounds, so a copy still holding the last launch's
            // data would show here.
            Assert.True(copy.GetComponent<NetView>()!.Data(1).TryGet(out float damage) && damage == 5f + i);
            Assert.False(copy.isdestroy);
            Assert.Equal(Misssi_.Lifetime, copy.time_);

            missile.hp = 0f;
            // Both sides must have put their object away before the next round, or that launch
            // would need a second object and the sets would grow.
            room.Until(() => watcherNet.Find(id) == null && !missile.GameObject.ActiveSelf, $"end {i} on both");
            Assert.False(copy.GameObject.ActiveSelf);
        }

        Assert.Equal(3, launched.Distinct().Count());
        Assert.Equal(launched, created);
        Assert.Equal(launched, removed);
        // Each side made one missile object for all three launches.
        Assert.Single(made);
        Assert.Single(seen);
    }
}
