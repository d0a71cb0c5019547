/*
 * Checks the life of networked objects: creation, removal, reuse of their handles, state streams,
 * scenes, size and count limits, and what a late joiner receives. Each test builds a Harness, puts
 * probes into one room, acts through one client and compares what the others recorded in Created,
 * Removed, Failures and Room.Objects. A creation returns its handle at once while the other
 * clients, and any refusal by the relay, follow later, so h.Until stands between an action and the
 * checks on its remote effects. Checks right after a call, without a wait, state that the effect
 * is local and immediate.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class NetworkObjectTests
{
    [Fact]
    public void Leaving_players_objects_vanish_on_every_client_and_room_objects_stay()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        var leaver = h.InRoom("leaver", "r");
        var other = h.InRoom("other", "r");
        var robot = leaver.Client.CreateObject("Player", new Vector3(1, 2, 0), Quaternion.Identity, 0, ["", "", "red"])!;
        // The part names the robot by id in its creation data, yet it goes because its owner
        // leaves; both objects belong to the leaver, while the boss belongs to the room.
        var part = leaver.Client.CreateObject("box/box1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, new Vector3(1, 0, 0), Quaternion.Identity, 0])!;
        var boss = m.Client.CreateObject("Boss", Vector3.Zero, Quaternion.Identity, 0, ["BOSS", "bot_ez", ""], asRoomObject: true)!;
        h.Until(() => other.Room.Objects.Count == 3 && m.Room.Objects.Count == 3, "all see three objects");

        leaver.Client.LeaveRoom();
        h.Until(() => other.Removed.Count == 2 && m.Removed.Count == 2, "the leaver's objects are removed");
        foreach (var p in new[] { m, other })
        {
            // Ids are sorted first, so the test does not depend on the order in which the two
            // objects are removed.
            Assert.Equal([robot.Id, part.Id], p.Removed.Select(o => o.Id).Order());
            Assert.Equal([boss.Id], p.Room.Objects.Keys);
        }
    }

    [Fact]
    public void A_creation_that_reuses_a_removed_handle_takes_a_new_id_and_reaches_the_others_as_a_new_object()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        var other = h.InRoom("other", "r");
        var first = m.Client.CreateObject("shot", Vector3.One, Quaternion.Identity, 0, [7, 10f, "missi1", -1])!;
        // Kept as a number because the reuse below gives the same handle a new id, after which
        // first.Id no longer tells the old one.
        int firstId = first.Id;
        // Still in the room: not to be taken over, so a new handle is made.
        var kept = m.Client.CreateObject("shot", Vector3.Zero, Quaternion.Identity, 0, [7, 10f, "missi1", -1], reuse: first)!;
        Assert.NotSame(first, kept);
        Assert.True(m.Client.RemoveObject(first));

        // The handle is free now that its object has been removed, so this creation takes it over
        // and overwrites position, data and id.
        var again = m.Client.CreateObject("shot", new Vector3(4, 5, 0), Quaternion.Identity, 0, [8, 20f, "missi2", 3], reuse: first)!;

        Assert.Same(first, again);
        Assert.NotEqual(firstId, again.Id);
        Assert.Equal(new Vector3(4, 5, 0), again.Position);
        Assert.Equal(new NetValue[] { 8, 20f, "missi2", 3 }, again.CreationData);
        Assert.Same(again, m.Room.FindObject(again.Id));
        // The room must find the handle under its new id only; a leftover entry for the old id
        // would lead to the wrong object.
        Assert.Null(m.Room.FindObject(firstId));
        h.Until(() => other.Room.FindObject(again.Id) is not null && other.Removed.Count == 1, "the others see the removal and the new object");
        Assert.Equal(firstId, other.Removed[0].Id);
        // The other client saw three separate creations in order; reuse is a matter of the
        // creator's handle and must not show there.
        Assert.Equal([firstId, kept.Id, again.Id], other.Created.Select(o => o.Id));
        Assert.Equal(new NetValue[] { 8, 20f, "missi2", 3 }, other.Room.FindObject(again.Id)!.CreationData);
    }

    [Fact]
    public void A_spare_handle_is_nobodys_object_until_a_creation_takes_it_and_holds_only_as_many_values_as_it_has_room_for()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "spare");
        var other = h.InRoom("other", "spare");
        // The argument is the number of creation values the handle has room for: four fit the
        // first creation below, while one is too few for the second.
        var spare = m.Client.MakeSpare(4)!;
        var small = m.Client.MakeSpare(1)!;
        // A spare is not registered with the room, so it must not be counted or found before a
        // creation takes it.
        Assert.Empty(m.Room.Objects);
        Assert.Empty(spare.CreationData);

        var taken = m.Client.CreateObject("shot", new Vector3(1, 2, 0), Quaternion.Identity, 0, [7, 10f, "missi1", -1], reuse: spare)!;
        // Two values do not fit a spare with room for one. The creation still succeeds, but on a
        // fresh handle, so callers must use the returned handle and not the one they passed in.
        var refused = m.Client.CreateObject("shot", Vector3.Zero, Quaternion.Identity, 0, [8, 20f], reuse: small)!;

        Assert.Same(spare, taken);
        Assert.NotSame(small, refused);
        Assert.True(taken.IsMine);
        Assert.Equal(new NetValue[] { 7, 10f, "missi1", -1 }, taken.CreationData);
        Assert.Same(taken, m.Room.FindObject(taken.Id));
        h.Until(() => other.Created.Count == 2, "the others see both creations");
        // Both creations reach the other client in the same way, whether or not the spare was
        // taken.
        Assert.Equal([taken.Id, refused.Id], other.Created.Select(o => o.Id));
        Assert.Equal(new NetValue[] { 7, 10f, "missi1", -1 }, other.Room.FindObject(taken.Id)!.CreationData);
        Assert.Equal(new Vector3(1, 2, 0), other.Room.FindObject(taken.Id)!.Position);

        // Made again with fewer values, it holds only those.
        Assert.True(m.Client.RemoveObject(taken));
        // Here one value goes into a handle that held four. CreationData must shrink to that one,
        // with none of 10f, "missi1" or -1 left behind it.
        var again = m.Client.CreateObject("shot", Vector3.Zero, Quaternion.Identity, 0, [9], reuse: taken)!;
        Assert.Same(taken, again);
        Assert.Equal(new NetValue[] { 9 }, again.CreationData);
        h.Until(() => other.Room.FindObject(again.Id) is not null, "the others see it made again");
        Assert.Equal(new NetValue[] { 9 }, other.Room.FindObject(again.Id)!.CreationData);
    }

    [Fact]
    public void Another_clients_creation_is_made_from_a_handle_given_back_and_one_of_another_room_or_still_live_is_not_taken()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "recycle");
        var other = h.InRoom("other", "recycle");
        var first = m.Client.CreateObject("shot", Vector3.One, Quaternion.Identity, 0, [7, 10f, "missi1", -1])!;
        h.Until(() => other.Created.Count == 1, "the first creation arrives");
        // The receiving client's own handle for the object. Recycle offers this one back for later
        // creations arriving from others.
        var seen = other.Created[0];
        // Still live: not taken back.
        other.Client.Recycle(seen);
        Assert.True(m.Client.RemoveObject(first));
        h.Until(() => other.Removed.Count == 1, "the removal arrives");
        // Accepted this time, since the removal has arrived and the handle no longer stands for an
        // object in the room.
        other.Client.Recycle(seen);

        var second = m.Client.CreateObject("shot", new Vector3(4, 5, 0), Quaternion.Identity, 3, [8, 20f, "missi1", 2])!;
        h.Until(() => other.Created.Count == 2, "the second creation arrives");

        // The receiver reused its handle, so code that keeps a reference to a recycled handle
        // finds a different object behind it.
        Assert.Same(seen, other.Created[1]);
        Assert.Equal(second.Id, seen.Id);
        Assert.Same(seen, other.Room.FindObject(second.Id));
        // The new position and group differ from the first creation's (Vector3.One and 0), so a
        // field left over from the old object would show.
        Assert.Equal(("shot", new Vector3(4, 5, 0), (byte)3, m.Room.LocalActor), (seen.Template, seen.Position, seen.Group, seen.OwnerActor));
        Assert.Equal(new NetValue[] { 8, 20f, "missi1", 2 }, seen.CreationData);
        // State received for the earlier object must not pass for state of the new one, so the
        // length starts again at zero.
        Assert.Equal(0, seen.LastStateLength);
        // Its state streams as a new object's.
        second.StreamHandler = new CounterStream { Value = 100 };
        var read = new CounterStream();
        seen.StreamHandler = read;
        h.Until(() => read.Value > 100, "the second one's state arrives");

        // A third, with the handle let go as the other client leaves the room, is a new handle.
        Assert.True(m.Client.RemoveObject(second));
        h.Until(() => other.Removed.Count == 2, "the second removal arrives");
        // Given back properly, but the client leaves before any creation takes it; the handle must
        // not carry over into the next stay.
        other.Client.Recycle(seen);
        Assert.True(other.Client.LeaveRoom());
        h.Until(() => other.RoomLefts == 1, "the other leaves");
        Assert.True(other.Client.JoinRoom("recycle"));
        // The rejoined room has the same name, but the handle comes from the earlier stay, so
        // offering it again below must have no effect either.
        h.Until(() => other.Client.Room is not null, "the other is back");
        other.Client.Recycle(seen);
        // One more creation tests both attempts at once: had either put the handle back in stock,
        // the arriving object would be made from it.
        var third = m.Client.CreateObject("shot", Vector3.Zero, Quaternion.Identity, 0, [9])!;
        h.Until(() => other.Room.FindObject(third.Id) is not null, "the third creation arrives");
        Assert.NotSame(seen, other.Room.FindObject(third.Id));
    }

    [Fact]
    public void Without_cleanup_a_leaving_players_objects_become_room_objects()
    {
        using var h = new Harness();
        // Turns off the removal of a leaving player's objects, a choice made for the room by its
        // creator.
        var m = h.InRoom("m", "r", Probe.Options(cleanup: false));
        var leaver = h.InRoom("leaver", "r");
        var robot = leaver.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        h.Until(() => m.Room.FindObject(robot.Id) is not null, "m has the robot");
        leaver.Client.LeaveRoom();
        // The leave is the event to wait for, because no removal is expected that could signal
        // that it has been handled.
        h.Until(() => m.PlayersLeft.Count == 1, "m hears of the leave");
        Assert.True(m.Room.FindObject(robot.Id)!.IsRoomObject);
        // As a room object the robot falls to the master, and m is the only player left.
        Assert.True(m.Room.FindObject(robot.Id)!.IsMine);
        Assert.Empty(m.Removed);
    }

    [Fact]
    public void Later_joiner_gets_every_live_object_with_creation_data_owner_and_the_current_scene()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        // Loaded before p2 joins, so p2 can learn of the scene only from what it receives on
        // joining.
        m.Client.LoadScene("GameDeadMap");
        var p2 = h.InRoom("p2", "r");
        // Not preceded by a wait: the scene has to be there by the time InRoom returns.
        Assert.Equal(["GameDeadMap"], p2.Scenes);
        var robot = p2.Client.CreateObject("Player", new Vector3(-170, 34, 0), Quaternion.Identity, 0, ["id42", "", "blue"])!;
        var missile = p2.Client.CreateObject("amm_missi", Vector3.One, Quaternion.Identity, 0, [robot.Id, 12.5f, "missi1", -1])!;
        var bot = m.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player555", "bot_ez", "red"], asRoomObject: true)!;
        // Removed before the late client joins, so the joiner must get two objects and not a
        // creation followed by a removal.
        p2.Client.RemoveObject(missile);
        h.Until(() => m.Removed.Count == 1 && p2.Room.FindObject(bot.Id) is not null, "creations and removal arrive");

        var late = h.Connect("late", lobby: null);
        late.Client.JoinRoom("r");
        // The joiner's own scene load on joining (as the game does) is not doubled by the room's scene.
        late.Client.RoomJoined += (_, _) => late.Client.LoadScene("GameDeadMap");
        h.Until(() => late.Joins.Count == 1, "late joins");
        // Exactly one load, although both the joiner's own handler and the room ask for the same
        // scene.
        Assert.Equal(["GameDeadMap"], late.Scenes);
        Assert.Equal("GameDeadMap", late.Room.Scene);
        // Both sides are sorted, since the order in which a joiner receives objects of different
        // creators is not part of the check.
        Assert.Equal(new[] { robot.Id, bot.Id }.Order(), late.Created.Select(o => o.Id).Order());
        var lateRobot = late.Room.FindObject(robot.Id)!;
        Assert.Equal(("Player", p2.Room.LocalActor, new Vector3(-170, 34, 0)), (lateRobot.Template, lateRobot.OwnerActor, lateRobot.Position));
        Assert.Equal(["id42", "", "blue"], lateRobot.CreationData);
        var lateBot = late.Room.FindObject(bot.Id)!;
        Assert.True(lateBot.IsRoomObject);
        // A room object has no owning player, but the joiner must still know who controls it,
        // which is the current master.
        Assert.Equal(m.Room.LocalActor, lateBot.ControllerActor);
    }

    [Fact]
    public void Scene_loaded_by_the_master_reaches_every_client_and_a_non_master_loads_only_itself()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        var p2 = h.InRoom("p2", "r");
        // Not the master, so the load stays on this client. It takes effect within the call, as
        // the next check does not wait.
        p2.Client.LoadScene("Menu");
        Assert.Equal(["Menu"], p2.Scenes);
        m.Client.LoadScene("GameDeadMap");
        Assert.Equal(["GameDeadMap"], m.Scenes);
        h.Until(() => p2.Scenes.Count == 2, "p2 follows the master");
        Assert.Equal("GameDeadMap", p2.Scenes[1]);
        // Gives a stray Menu load from p2, or an echo of the master's own load, the chance to
        // arrive before the count is checked.
        h.Barrier(m);
        Assert.Single(m.Scenes);
    }

    [Fact]
    public void Streams_reach_the_others_and_readers_keep_the_last_values()
    {
        using var h = new Harness(s => s.SendRate = 50);
        var owner = h.InRoom("owner", "r");
        var reader = h.InRoom("reader", "r");
        // The rate set on the relay's side is what the client uses, so it must reach the room's
        // state on joining.
        Assert.Equal(50, owner.Room.SendRate);
        var robot = owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        var obj = owner.Client.CreateObject("box/gun1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, Vector3.Zero, Quaternion.Identity, 0])!;
        // A flag set on the writer lets the reader show that it got a second value besides the
        // counter.
        var written = new CounterStream { Flag = true };
        obj.StreamHandler = written;
        h.Until(() => reader.Room.FindObject(obj.Id) is not null, "the reader has the object");
        var copy = reader.Room.FindObject(obj.Id)!;
        var read = new CounterStream();
        copy.StreamHandler = read;
        // Several reads, not one, show that a changing object goes on sending after its first
        // state.
        h.Until(() => read.Reads >= 5, "updates arrive");
        Assert.True(read.Flag);
        Assert.True(copy.LastStateLength > 0);

        // A second object keeps streaming: each of its updates comes in the owner's batch that would carry the
        // first object too, so two of them prove a send went out without it.
        var beacon = owner.Client.CreateObject("box/gun1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, Vector3.Zero, Quaternion.Identity, 0])!;
        beacon.StreamHandler = new CounterStream();
        h.Until(() => reader.Room.FindObject(beacon.Id) is not null, "the reader has the second object");
        var beaconRead = new CounterStream();
        reader.Room.FindObject(beacon.Id)!.StreamHandler = beaconRead;
        // Counts from the reads at the time of the call, so each use waits for two new updates and
        // not for ones already received.
        void TwoBatches()
        {
            var reads = beaconRead.Reads;
            h.Until(() => beaconRead.Reads >= reads + 2, "two more batches arrive");
        }

        // Without a handler the object writes nothing. The first pair of batches lets updates
        // already on their way arrive, the snapshot is taken, and the second pair must leave it
        // unchanged.
        obj.StreamHandler = null;
        TwoBatches();
        var kept = (read.Value, read.Reads);
        TwoBatches();
        Assert.Equal(kept, (read.Value, read.Reads));
        Assert.True(read.Flag);
    }

    [Fact]
    public void Requests_over_the_size_limit_fail_with_a_message_instead_of_vanishing()
    {
        // The string of 3000 characters below cannot fit into a message of 2048 bytes, whatever
        // else the message holds.
        using var h = new Harness(s => s.MaxMessageBytes = 2048);
        var p = h.InRoom("p", "r");
        var other = h.InRoom("other", "r");
        var big = new string('x', 3000);
        var obj = p.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, [big, "", ""])!;
        h.Until(() => p.Failures.Count == 1, "the creation is refused");
        // The creator already holds the handle when the refusal arrives, so the failure names the
        // object's id as its subject to tell which creation it was.
        Assert.Equal((OperationKind.CreateObject, FailureCode.LimitReached, obj.Id),
            (p.Failures[0].Operation, p.Failures[0].Code, p.Failures[0].Subject));
        // The object counted as created on this client until then, so it has to be reported as
        // removed for the game to clean up.
        Assert.Equal([obj], p.Removed);
        Assert.Empty(p.Room.Objects);

        var joiner = h.Connect("joiner", lobby: null);
        joiner.Client.JoinOrCreateRoom("huge", Probe.Options(properties: ("mode", big, true)), "Tovrik1");
        h.Until(() => joiner.Failures.Count == 1, "the creation of the room is refused");
        Assert.Equal((OperationKind.JoinOrCreateRoom, FailureCode.LimitReached), (joiner.Failures[0].Operation, joiner.Failures[0].Code));
        // A refused room request must return the client to a state from which it can ask again,
        // not leave it waiting for a join.
        Assert.Equal(ClientState.Connected, joiner.Client.State);
        h.Barrier(other);
        Assert.Empty(other.Created);
    }

    [Fact]
    public void Refused_creation_is_dropped_on_the_creator_with_the_relays_message()
    {
        using var h = new Harness(s => s.MaxObjectsPerActor = 2);
        var p = h.InRoom("p", "r");
        // All three calls return a handle, even the one over the limit of two, because the limit
        // is applied by the relay and not by the creating client.
        var made = Enumerable.Range(0, 3).Select(_ => p.Client.CreateObject("Part", Vector3.Zero, Quaternion.Identity, 0)!).ToList();
        h.Until(() => p.Failures.Count == 1, "the third creation is refused");
        Assert.Equal((OperationKind.CreateObject, FailureCode.LimitReached, made[2].Id),
            (p.Failures[0].Operation, p.Failures[0].Code, p.Failures[0].Subject));
        // Only the object past the limit goes; the two made before it stay in the room.
        Assert.Equal([made[2]], p.Removed);
        Assert.Equal(2, p.Room.Objects.Count);
    }

    [Fact]
    public void Robots_of_the_full_part_budget_created_in_one_frame_arrive_whole()
    {
        using var h = new Harness();
        var master = h.InRoom("master", "r");
        var other = h.InRoom("other", "r");
        // A 300-part player robot, and the master adding three 300-part computer robots at once.
        var robot = other.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0, ["", "", ""])!;
        // Made in a tight loop without waiting, so all the creations pile up before any can be
        // sent out and answered.
        for (var i = 0; i < 300; i++)
            other.Client.CreateObject("box/box1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, new Vector3(i, 0, 0), Quaternion.Identity, 0]);
        for (var bot = 0; bot < 3; bot++)
        {
            var ai = master.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, ["player100", "bot_ez", ""], asRoomObject: true)!;
            for (var i = 0; i < 300; i++)
                master.Client.CreateObject("box/box1", Vector3.Zero, Quaternion.Identity, 0, [ai.Id, Vector3.Zero, Quaternion.Identity, 1], asRoomObject: true);
        }
        // One player robot and three computer robots, each a root with 300 parts: 4 × 301 = 1204.
        h.Until(() => master.Room.Objects.Count == 1204 && other.Room.Objects.Count == 1204, "every object reaches both clients", 10_000);
        Assert.Empty(master.Failures.Concat(other.Failures));
        // Full counts alone could hide trouble on the way, so the relay's log must not speak of
        // anything dropped either.
        Assert.DoesNotContain(h.RelayLog, line => line.Contains("dropped"));
    }

    [Fact]
    public void Late_joiner_of_a_room_with_more_objects_than_one_old_list_held_gets_them_all()
    {
        // Each creator makes 2100 objects, so the limit per actor is raised above that; otherwise
        // refusals would spoil the total.
        using var h = new Harness(s => s.MaxObjectsPerActor = 2500);
        var creators = new[] { h.InRoom("a", "r"), h.InRoom("b", "r") };
        foreach (var creator in creators)
        {
            for (var i = 0; i < 2100; i++)
                creator.Client.CreateObject("Part", Vector3.Zero, Quaternion.Identity, 0, [i]);
        }
        // Both clients must hold all 2 × 2100 = 4200 before the third joins, so that it receives
        // them as existing objects and not as new creations.
        h.Until(() => creators.All(c => c.Room.Objects.Count == 4200), "both creators see every object", 15_000);
        var late = h.InRoom("late", "r");
        // Checked as soon as InRoom returns: the whole set must be there once the join is
        // complete, however many messages it took.
        Assert.Equal(4200, late.Room.Objects.Count);
        // Room.Objects is keyed by id and would hide a repeated object; the Created list would
        // show it as a higher count.
        Assert.Equal(4200, late.Created.Count);
    }
}
