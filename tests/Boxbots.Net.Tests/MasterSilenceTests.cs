using System.Numerics;
using Boxbots.Net.Client;

namespace Boxbots.Net.Tests;

/// <summary>
/// A master whose game loop stalls keeps its link (LiteNetLib pings from its own thread), so the relay watches for
/// the master's own messages, keep-alives included, and hands the role on when they stop.
/// </summary>
public class MasterSilenceTests
{
    private const int SilenceMs = 3_000;

    private static NetworkObject StreamingBot(Probe master, CounterStream writer)
    {
        var bot = master.Client.CreateObject("AI", new Vector3(10, 5, 0), Quaternion.Identity, 0, ["player123", "bot_ez", ""], asRoomObject: true)
            ?? throw new InvalidOperationException("room object refused");
        bot.StreamHandler = writer;
        return bot;
    }

    /// <summary>An object of a player's own that changes every tick, so that player is never silent, keep-alives or not.</summary>
    private static void Beacon(Probe player) =>
        (player.Client.CreateObject("Beacon", Vector3.Zero, Quaternion.Identity, 0) ?? throw new InvalidOperationException("beacon refused"))
            .StreamHandler = new CounterStream();

    /// <summary>
    /// Stalls <paramref name="alsoStalled"/> first, then the master once a stream the master wrote after that has
    /// reached the last player, so the master's last message is the latest of the stalled.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 3)]
    public void A_master_that_stops_pumping_loses_the_role_to_the_next_player_that_is_not_silent(int alsoStalled, int expectedMaster)
    {
        using var h = new Harness(s => s.MasterSilenceMs = SilenceMs);
        var m = h.InRoom("m", "r");
        var p2 = h.InRoom("p2", "r");
        var p3 = h.InRoom("p3", "r");
        var players = new[] { m, p2, p3 };
        h.Until(() => players.All(p => p.Room.Players.Count == 3), "all see three players");
        var bot = StreamingBot(m, new CounterStream());
        h.Until(() => p2.Room.FindObject(bot.Id) is not null && p3.Room.FindObject(bot.Id) is not null, "every client has the bot");
        // Every copy has a handler, so whoever takes over streams the bot on.
        p2.Room.FindObject(bot.Id)!.StreamHandler = new CounterStream();
        var onP3 = new CounterStream();
        p3.Room.FindObject(bot.Id)!.StreamHandler = onP3;
        h.Until(() => onP3.Reads >= 2, "p3 reads the master's stream");

        if (alsoStalled != 0)
        {
            players[alsoStalled - 1].Stalled = true;
            var seen = onP3.Value;
            h.Until(() => onP3.Value > seen + 1, "the master writes on after the other stalls");
        }
        m.Stalled = true;
        var others = players.Where(p => !p.Stalled).ToArray();
        h.Until(() => others.All(p => p.MasterChanges.Count == 1), "the master role moves");
        Assert.All(others, p => Assert.Equal([expectedMaster], p.MasterChanges));
        var next = players[expectedMaster - 1];
        Assert.True(next.Room.IsLocalMaster);
        Assert.True(next.Room.FindObject(bot.Id)!.IsMine);
        Assert.Contains(h.RelayLog, line => line.Contains($"player {expectedMaster} takes over"));

        // Back from its stall, the old master hears of the change before it sends anything and goes on as a normal client.
        m.Stalled = false;
        h.Until(() => m.MasterChanges.Count == 1, "the old master hears of the change");
        Assert.Equal([expectedMaster], m.MasterChanges);
        Assert.False(m.Room.IsLocalMaster);
        Assert.False(bot.IsMine);
        Assert.Null(m.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, asRoomObject: true));
        var onM = new CounterStream();
        bot.StreamHandler = onM;
        h.Until(() => onM.Reads >= 2, "the old master reads the room's bot from the new master");
        Assert.Empty(m.Failures);
    }

    /// <summary>
    /// The marker room's master stalls after the alone master, so once its role has moved, the relay's clock is past
    /// the limit for the alone master and for the idle master's last message other than keep-alives.
    /// </summary>
    [Fact]
    public void An_idle_master_and_a_master_alone_in_its_room_keep_the_role()
    {
        using var h = new Harness(s => s.MasterSilenceMs = SilenceMs);
        var idle = h.InRoom("idle", "quiet");
        var guest = h.InRoom("guest", "quiet");
        var alone = h.InRoom("alone", "solo");
        var marker = h.InRoom("marker", "mark");
        var watcher = h.InRoom("watcher", "mark");
        h.Until(() => idle.Room.Players.Count == 2 && guest.Room.Players.Count == 2 && watcher.Room.Players.Count == 2, "both rooms have two players");
        // The idle master sends nothing but keep-alives; the others stream, so a silent master has a taker.
        Beacon(guest);
        Beacon(watcher);
        var bot = StreamingBot(marker, new CounterStream());
        var onWatcher = new CounterStream();
        h.Until(() => watcher.Room.FindObject(bot.Id) is not null, "the watcher has the bot");
        watcher.Room.FindObject(bot.Id)!.StreamHandler = onWatcher;
        h.Until(() => onWatcher.Reads >= 1, "the watcher reads the marker's stream");

        alone.Stalled = true;
        var seen = onWatcher.Value;
        h.Until(() => onWatcher.Value > seen + 1, "the marker writes on after the alone master stalls");
        marker.Stalled = true;
        h.Until(() => watcher.MasterChanges.Count == 1, "the marker room's master role moves");

        h.Barrier(idle);
        h.Barrier(guest);
        Assert.Empty(idle.MasterChanges);
        Assert.Empty(guest.MasterChanges);
        Assert.True(idle.Room.IsLocalMaster);
        alone.Stalled = false;
        h.Barrier(alone);
        Assert.Empty(alone.MasterChanges);
        Assert.True(alone.Room.IsLocalMaster);
    }
}
