/*
 * Follows remote calls from the sending client through the relay to the other clients in the room.
 * Each test puts clients in room "r", creates objects on one of them, and waits until the others
 * hold those objects, because a call names its target by id. It then sends calls and compares the
 * calls recorded on each side.
 */
using System.Numerics;

namespace Boxbots.Net.Tests;

public class RemoteCallTests
{
    [Fact]
    public void Call_runs_at_once_on_the_sender_reaches_every_other_client_once_and_never_a_later_joiner()
    {
        using var h = new Harness();
        var sender = h.InRoom("[killer]", "r");
        var others = new[] { h.InRoom("b", "r"), h.InRoom("c", "r") };
        var robot = sender.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        h.Until(() => others.All(o => o.Room.FindObject(robot.Id) is not null), "everyone has the robot");

        Assert.True(sender.Client.SendRemoteCall(robot, "Chat", "gg"));
        // Nothing is awaited between the send and this check, so the sender's own call must have
        // run inside SendRemoteCall.
        var own = Assert.Single(sender.Calls);
        Assert.True(own.Sender!.IsLocal);

        h.Until(() => others.All(o => o.Calls.Count == 1), "the call arrives");
        // The wait above ends with the first copy. The barriers give a second copy, or an echo to
        // the sender, its chance to show up before the counts are checked.
        foreach (var o in others)
            h.Barrier(o);
        h.Barrier(sender);
        foreach (var o in others)
        {
            var call = Assert.Single(o.Calls);
            Assert.Equal(("Chat", robot.Id, "gg"), (call.Name, call.Target.Id, call.Arguments[0].AsString()));
            Assert.Equal(sender.Room.LocalActor, call.SenderActor);
            Assert.Equal("[killer]", call.Sender!.Nickname);
        }
        Assert.Single(sender.Calls);

        var late = h.InRoom("late", "r");
        h.Barrier(late);
        Assert.Empty(late.Calls);
    }

    [Fact]
    public void Call_for_an_object_gone_on_the_receiver_is_dropped_there()
    {
        using var h = new Harness();
        var owner = h.InRoom("owner", "r");
        var other = h.InRoom("other", "r");
        var robot = owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        var missile = owner.Client.CreateObject("amm_missi", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, 10f, "missi1", -1])!;
        h.Until(() => other.Room.FindObject(missile.Id) is not null, "other has the missile");
        // This call leaves before the removal, so the receiver still has the missile and records
        // it. The one after the removal returns false at the owner and is recorded nowhere, which
        // leaves one call on each side.
        owner.Client.SendRemoteCall(missile, "DesBoom");
        owner.Client.RemoveObject(missile);
        Assert.False(owner.Client.SendRemoteCall(missile, "DesBoom"));
        h.Until(() => other.Removed.Count == 1, "the removal arrives");
        Assert.Single(other.Calls);
        Assert.Single(owner.Calls);
    }
}
