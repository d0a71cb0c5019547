/*
 * Checks how the master role moves, by the master leaving or by its handing the role over, and
 * that room objects follow the role. In both tests the master creates a bot that streams a
 * counter, the other clients' copies get handlers, the role moves to p2, and the counter must then
 * go on from there. The handlers have to be in place before the role moves, because the new master
 * writes with the same handler it had been reading with.
 */
using System.Numerics;
using Boxbots.Net.Client;

namespace Boxbots.Net.Tests;

public class MasterClientTests
{
    /// <summary>
    /// Creation returns null when it is refused; throwing here makes that show at once instead of
    /// as a null reference later in the test.
    /// </summary>
    private static NetworkObject CreateRoomObject(Probe master, string template = "AI") =>
        master.Client.CreateObject(template, new Vector3(10, 5, 0), Quaternion.Identity, 0, ["player123", "bot_ez", ""], asRoomObject: true)
        ?? throw new InvalidOperationException("room object refused");

    [Fact]
    public void Master_leaving_passes_the_role_to_the_lowest_actor_and_room_objects_stream_on()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        var p2 = h.InRoom("p2", "r");
        var p3 = h.InRoom("p3", "r");
        Assert.True(m.Room.IsLocalMaster);
        var bot = CreateRoomObject(m);
        var writer = new CounterStream();
        bot.StreamHandler = writer;
        var readers = new Dictionary<Probe, CounterStream>();
        foreach (var p in new[] { p2, p3 })
        {
            h.Until(() => p.Room.FindObject(bot.Id) is not null, $"{p.Nickname} has the bot");
            readers[p] = new CounterStream();
            p.Room.FindObject(bot.Id)!.StreamHandler = readers[p];
        }
        // Proves the stream ran before the role moves, so that the later values can be told from a
        // first delivery.
        h.Until(() => readers[p3].Value >= 3, "the master's stream reaches p3");

        m.Client.LeaveRoom();
        h.Until(() => p3.MasterChanges.Count == 1 && p2.MasterChanges.Count == 1, "the master change arrives");
        // Compares the whole list, so a second change or a detour over another actor fails too.
        Assert.Equal([2], p3.MasterChanges);
        Assert.True(p2.Room.IsLocalMaster);
        var onP2 = p2.Room.FindObject(bot.Id)!;
        Assert.True(onP2.IsRoomObject);
        Assert.True(onP2.IsMine);
        // Exactly one client may control the bot: p2 has gained it and p3's copy stays a reader.
        Assert.False(p3.Room.FindObject(bot.Id)!.IsMine);

        // The new master writes on from the value it last read.
        var lastSeen = readers[p2].Value;
        // With a last value of 5 this needs at least 9, which a few of the old master's late
        // updates should not reach.
        h.Until(() => readers[p3].Value > lastSeen + 3, "the new master's stream reaches p3");
        // The upper bound shows that the counter went on from the old value and did not jump.
        Assert.True(readers[p3].Value - lastSeen < 50);
    }

    [Fact]
    public void Master_hands_over_on_request_and_only_the_master_may()
    {
        using var h = new Harness();
        var m = h.InRoom("m", "r");
        var p2 = h.InRoom("p2", "r");
        var p3 = h.InRoom("p3", "r");
        h.Until(() => m.Room.Players.Count == 3 && p2.Room.Players.Count == 3, "all see three players");
        var bot = CreateRoomObject(m);
        bot.StreamHandler = new CounterStream();
        h.Until(() => p2.Room.FindObject(bot.Id) is not null && p3.Room.FindObject(bot.Id) is not null, "every client has the bot");
        var onP2 = new CounterStream();
        p2.Room.FindObject(bot.Id)!.StreamHandler = onP2;
        var onP3 = new CounterStream();
        p3.Room.FindObject(bot.Id)!.StreamHandler = onP3;
        h.Until(() => onP2.Reads >= 2, "p2 reads the master's stream");
        // The refusal comes back as the return value, so there is nothing to wait for. The master
        // still holds the role afterwards, as its own call below succeeds.
        Assert.False(p2.Client.SetMasterClient(p2.Room.LocalPlayer!));

        var next = m.Room.Players.First(p => p.ActorNumber > m.Room.LocalActor);
        Assert.True(m.Client.SetMasterClient(next));
        h.Until(() => m.MasterChanges.Count == 1 && p2.MasterChanges.Count == 1 && p3.MasterChanges.Count == 1, "every client hears of it");
        Assert.Equal(2, m.Room.MasterActor);
        Assert.True(p2.Room.MasterClient!.IsLocal);
        Assert.False(m.Room.LocalPlayer!.IsMaster);
        // The former master's client already knows that it lost the role, so the creation yields
        // null straight away.
        Assert.Null(m.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, asRoomObject: true));

        // The bot now streams from p2 and the old master reads it like everyone else.
        Assert.True(p2.Room.FindObject(bot.Id)!.IsMine);
        Assert.False(bot.IsMine);
        // A new handler replaces the one that wrote the counter, so its value can only rise
        // through what the new master sends.
        var onM = new CounterStream();
        bot.StreamHandler = onM;
        var handedAt = onP2.Value;
        h.Until(() => onP3.Value > handedAt + 3 && onM.Value > handedAt + 3, "the new master's stream reaches p3 and the old master");
        // The same call that gave the old master null succeeds for p2, so the right to create room
        // objects moved along with the role.
        Assert.NotNull(p2.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, asRoomObject: true));
    }
}
