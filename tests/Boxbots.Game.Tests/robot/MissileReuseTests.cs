/*
 * Checks that the network layer hands a finished missile out again for a later launch, and that it
 * comes back in the state of a new one. The tests launch through Launch, finish through End, and
 * watch KeptCount fall by one while a missile flies and return to Ahead once it has ended. Robots
 * are given 1.1 s before the first launch, because launchers bind about a second after their robot
 * appears and a missile has no damage until then. Further tests cover kept missiles staying out of
 * drawing, searches and physics, the limit on damage, and the number of objects used in a long
 * fight.
 */
using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

/// <summary>A finished missile is kept switched off and made again for the next launch, starting as a new one would.</summary>
public sealed class MissileReuseTests : IDisposable
{
    private const string Launcher = "player1_0_0_0.00_0.00_missi1_1.00_0.00_0.00_0.00_";
    private const string Row = "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_0.00_box1_2.00_0.00_0.00_0.00_box1_3.00_0.00_0.00_0.00_";

    private readonly RobotBattle battle = new();

    public MissileReuseTests() => battle.RichAccount();

    public void Dispose() => battle.Dispose();

    private NetWorld Net => GamePlatform.For(battle.Runtime).Net;

    /// <summary>Missiles the battle's scene made ahead (the template's count), kept for launches.</summary>
    private int Ahead => battle.Runtime.Resources.Load<GameObject>(Box_Missile.MissileTemplate).GetComponent<NetView>()!.warm;

    /// <summary>
    /// Creates the missile from the same data a network creation carries, in this order: the
    /// shooter's view id, the damage, the missile id and the target's view id. The damage is a
    /// NetData, so a test can send any value and see what the missile keeps of it.
    /// </summary>
    private Misssi_ Launch(Player_ shooter, Vector2 at, NetData damage, string id = "rocket1", int target = -1)
    {
        var obj = RobotNet.Create(battle.Runtime, Box_Missile.MissileTemplate, new Vector3(at, 0), 0f,
            [RobotNet.ViewId(shooter.GameObject), damage, id, target], roomObject: false)!;
        // One frame runs before the caller reads the missile, so its flight time is already
        // slightly under Lifetime.
        battle.Step();
        return obj.GetComponent<Misssi_>()!;
    }

    /// <summary>Ends the missile as a hit does, far from every robot, and runs until it is gone from the battle.</summary>
    private void End(Misssi_ missile)
    {
        // Setting hp does not end the missile by itself; a later frame notices it, so the method
        // has to run the battle until the object is off.
        missile.hp = 0f;
        Assert.True(battle.WaitUntil(() => !missile.GameObject.ActiveSelf, 1f), "the missile ends");
    }

    [Fact]
    public void A_finished_missile_is_made_again_for_the_next_launch_with_nothing_of_its_last_flight()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        var victim = battle.Human(Row, new Vector2(10, 3));
        battle.Wait(1.1f);
        Assert.Equal(Ahead, Net.KeptCount);
        var first = Launch(shooter, new Vector2(0, 20), 60f);
        Assert.Equal(Ahead - 1, Net.KeptCount);
        var firstView = first.GetComponent<NetView>()!;
        int firstId = firstView.ViewId;
        // A flight well under way: a lock, homing on, a hit taken, the clock run down, updates of its place held.
        first.lock_box = victim.list_Boxs[0].GameObject;
        first.bool_rotate = true;
        first.speed = 3f;
        battle.Wait(2f);
        first.hp = 1f;
        var sync = first.GetComponent<NetPositionSync>()!;
        // Leaves one update in the buffer, so that the zero count after the second launch shows
        // that the buffer was emptied.
        sync.Receive(new NetPositionSync.Snapshot { Time = 1f, Position = new Vector2(5, 5) }, 3, 1f);
        End(first);

        // Ending gives up the view id, and the id no longer finds anything, so a late lookup
        // cannot reach the object under its old id.
        Assert.Equal(0, firstView.ViewId);
        Assert.Null(Net.Find(firstId));
        Assert.Empty(battle.Runtime.FindObjectsOfType<Misssi_>());
        Assert.Equal(Ahead, Net.KeptCount);

        var target = victim.list_Boxs[1].GameObject;
        // Damage, height and target all differ from the first launch (30 for 60, 25 for 20, a
        // locked part for none), so any value carried over would be noticed.
        var second = Launch(shooter, new Vector2(0, 25), 30f, "rocket1", RobotNet.ViewId(target));

        Assert.Same(first, second);
        Assert.Equal(Ahead - 1, Net.KeptCount);
        var view = second.GetComponent<NetView>()!;
        Assert.True(view.IsMine);
        // The object is the same but its network identity is new, which lets other clients tell
        // the two launches apart.
        Assert.NotEqual(firstId, view.ViewId);
        Assert.Same(view, Net.Find(view.ViewId));
        Assert.True(second.time_ > Misssi_.Lifetime - 0.1f, $"flight time {second.time_}");
        // The last flight ended with hp at 0, so 2 can only come from a reset.
        Assert.Equal(2f, second.hp);
        Assert.False(second.isdestroy);
        Assert.False(second.bool_rotate);
        Assert.Equal(30f, second.amm_atk);
        Assert.Equal("rocket1", second.amm_name);
        Assert.Same(target, second.lock_box);
        Assert.Same(shooter, second.player_ref);
        Assert.Equal(0, sync.Buffered);
        Assert.Equal(25f, second.Transform.Position2.Y, 3);
        // The speed of the missile id's template again, not the one the last flight was given.
        var template = battle.Runtime.Resources.Load<GameObject>(Box_Missile.MissileTemplate).GetComponent<Misssi_>()!;
        // The expected speed is that of the missile's data row if there is one, otherwise the
        // template's. The first flight was set to 3.
        Assert.Equal(Boxbots.Game.Data.ScrGameData.In!.getMissi("rocket1")?.speed ?? template.speed, second.speed);
        battle.Step();
        Assert.Equal(second.speed, second.GetComponent<Rigidbody2D>()!.Velocity.Length(), 3);

        // Its own 15 s, not what was left of the last flight.
        second.lock_box = null;
        // Without a target or speed the missile stays where it is, far from the robots, so only
        // its clock can end it.
        second.speed = 0f;
        // It must still fly after 12 s and be finished within 3.2 s more, which places the end no
        // later than about 15.2 s after this point.
        Assert.False(battle.WaitUntil(() => second.isdestroy, 12f));
        Assert.True(battle.WaitUntil(() => second.isdestroy, 3.2f));
    }

    [Fact]
    public void The_missiles_made_ahead_are_not_drawn_found_or_in_the_physics_world_of_the_battle()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        battle.Wait(1.1f);
        Assert.Equal(Ahead, Net.KeptCount);
        // The kept missiles exist as objects but are inactive, so only a search that includes
        // inactive ones returns them.
        Assert.Equal(Ahead, battle.Runtime.FindObjectsOfType<Misssi_>(includeInactive: true).Count);
        Assert.Empty(battle.Runtime.FindObjectsOfType<Misssi_>());
        var drawn = new List<Boxbots.Engine.Rendering.Renderer>();
        battle.Runtime.Rendering.BuildDrawList(drawn);
        Assert.DoesNotContain(drawn, r => r.GameObject.GetComponent<Misssi_>() != null);
        // The search skips inactive objects, so equal counts mean that the physics world holds no
        // body for a kept missile.
        Assert.Equal(battle.Runtime.FindObjectsOfType<Rigidbody2D>().Count, battle.Runtime.Physics.BodyCount);

        // A launch draws its missile.
        var missile = Launch(shooter, new Vector2(0, 20), 10f);
        battle.Runtime.Rendering.BuildDrawList(drawn);
        Assert.Contains(drawn, r => r.GameObject == missile.GameObject);
    }

    /// <summary>
    /// This launcher allows 60: a million is cut to 60 and 30 passes unchanged. It cannot fire
    /// rocket4, so that damage becomes 0 and is not merely cut to 60.
    /// </summary>
    [Theory]
    [InlineData(1_000_000f, "rocket1", 60f)]
    [InlineData(30f, "rocket1", 30f)]
    [InlineData(150f, "rocket4", 0f)]
    public void A_made_again_missile_still_has_its_damage_held_to_the_shooters_launchers(float sent, string id, float kept)
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        battle.Wait(1.1f);
        var first = Launch(shooter, new Vector2(0, 20), 60f);
        // The first missile has to be finished, or the second launch would get a different object
        // and the reuse would not be tested.
        End(first);

        var second = Launch(shooter, new Vector2(0, 20), sent, id);

        Assert.Same(first, second);
        Assert.Equal(kept, second.amm_atk);
        Assert.Equal(id, second.amm_name);
    }

    [Fact]
    public void A_launcher_in_a_long_fight_keeps_as_many_missiles_as_fly_at_once()
    {
        var shooter = battle.Human(Launcher, new Vector2(-30, 3));
        battle.Wait(1.1f);
        var made = new HashSet<GameObject>();
        // Four rounds launch eight missiles, but never more than two fly together, and both end
        // before the next round. The set therefore stays at two objects.
        for (int round = 0; round < 4; round++)
        {
            var a = Launch(shooter, new Vector2(0, 20), 10f);
            var b = Launch(shooter, new Vector2(5, 20), 10f);
            made.Add(a.GameObject);
            made.Add(b.GameObject);
            End(a);
            End(b);
        }
        Assert.Equal(2, made.Count);
        Assert.Equal(Ahead, Net.KeptCount);
    }
}
