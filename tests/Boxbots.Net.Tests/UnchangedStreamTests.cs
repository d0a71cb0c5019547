using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.TestSupport;

namespace Boxbots.Net.Tests;

/// <summary>States that did not change since the last send stay off the wire; joins and the refresh make up for it.</summary>
public class UnchangedStreamTests
{
    /// <summary>Writes a value that only changes when the test sets it; counts writes and reads.</summary>
    private sealed class ValueStream : IStreamHandler
    {
        public int Value { get; set; }
        public int Writes { get; private set; }
        public int Reads { get; private set; }

        public void OnStream(NetworkObject obj, StateStream stream)
        {
            if (stream.IsWriting)
            {
                stream.Write(Value);
                Writes++;
            }
            else
            {
                Value = stream.ReadInt();
                Reads++;
            }
        }
    }

    /// <summary>
    /// A player in room "r" whose readers of the owner's two test objects are set as soon as each object arrives:
    /// the first object read with a <see cref="ValueStream"/>, the second (the beacon) with a <see cref="CounterStream"/>.
    /// </summary>
    private sealed class Player
    {
        private int guns;

        public Player(Harness h, string nickname, int refreshMs, int? port = null)
        {
            Probe = h.Add(nickname);
            Probe.Client.ObjectCreated += obj =>
            {
                if (obj.Template != "box/gun1") return;
                obj.StreamHandler = guns++ == 0 ? Value : Beacon;
            };
            Probe.Client.Connect(h.Settings(nickname) with { StreamRefreshMs = refreshMs, Port = port ?? h.Relay.Port });
            h.Until(() => Probe.Connected, nickname + " connects");
            Probe.Client.JoinOrCreateRoom("r", Probe.Options(), "Tovrik1");
            h.Until(() => Probe.Client.State == ClientState.InRoom, nickname + " enters the room");
        }

        public Probe Probe { get; }
        public ValueStream Value { get; } = new();
        public CounterStream Beacon { get; } = new();
    }

    private static (ValueStream Value, CounterStream Beacon) Stream(Harness h, Probe owner, int value)
    {
        var robot = owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        var obj = owner.Client.CreateObject("box/gun1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, Vector3.Zero, Quaternion.Identity, 0])!;
        var beacon = owner.Client.CreateObject("box/gun1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, Vector3.Zero, Quaternion.Identity, 0])!;
        var written = new ValueStream { Value = value };
        var ticking = new CounterStream();
        obj.StreamHandler = written;
        beacon.StreamHandler = ticking;
        return (written, ticking);
    }

    private static void Ticks(Harness h, Player reader, int count)
    {
        var reads = reader.Beacon.Reads;
        h.Until(() => reader.Beacon.Reads >= reads + count, $"{count} more updates of the beacon");
    }

    [Fact]
    public void An_unchanged_state_is_not_sent_again_but_a_change_and_a_late_joiner_get_the_latest()
    {
        using var h = new Harness();
        // No refresh within the test: whatever arrives after the first sends came for another reason.
        const int never = 600_000;
        var owner = new Player(h, "owner", never);
        var reader = new Player(h, "reader", never);
        var (written, _) = Stream(h, owner.Probe, 7);
        h.Until(() => reader.Value.Reads > 0 && reader.Beacon.Reads > 0, "the reader gets both objects' states");
        Assert.Equal(7, reader.Value.Value);

        // The first send, its repeats and the second send for the reader's join (a second after it, at 20
        // ticks a second) are over after 25 ticks; from then on, nothing for the unchanged object while the
        // beacon goes on, though the owner still writes it every tick.
        Ticks(h, reader, 25);
        var (reads, writes) = (reader.Value.Reads, written.Writes);
        Assert.InRange(reads, 1, 2 + 2 * RelayClient.RepeatsAfterChange);
        Ticks(h, reader, 20);
        Assert.Equal(reads, reader.Value.Reads);
        Assert.True(written.Writes >= writes + 20, "the owner was asked for the state every tick");

        // A change goes out.
        written.Value = 8;
        h.Until(() => reader.Value.Value == 8, "the change arrives");

        // A player who joins now gets the unchanged state, long before any refresh.
        var late = new Player(h, "late", never);
        h.Until(() => late.Value.Reads > 0, "the late joiner gets the state");
        Assert.Equal(8, late.Value.Value);
    }

    [Fact]
    public void A_change_whose_packets_were_all_lost_arrives_with_the_refresh()
    {
        using var h = new Harness();
        using var proxy = new UdpProxy(h.Relay.Port);
        var owner = new Player(h, "owner", refreshMs: 1000);
        var reader = new Player(h, "reader", refreshMs: 1000, port: proxy.Port);
        var (written, ticking) = Stream(h, owner.Probe, 7);
        h.Until(() => reader.Value.Value == 7 && reader.Beacon.Reads > 0, "the reader gets the state");
        // Past the second send for the reader's join (a second after it).
        Ticks(h, reader, 25);

        // Everything from the relay to the reader is lost while the change and its repeats go out.
        proxy.Dropping = true;
        written.Value = 8;
        var ticks = ticking.Value;
        h.Until(() => ticking.Value >= ticks + RelayClient.RepeatsAfterChange + 8 && proxy.Dropped > 8, "the owner sends on while the packets are lost");
        proxy.Dropping = false;

        h.Until(() => reader.Value.Value == 8, "the refresh brings the change");
        Assert.Equal(8, written.Value);
    }
}
