/*
 * Checks that a reader drops stream packets that arrive out of order, also where the 16-bit
 * sequence number wraps to 0. A raw peer joins the room beside a normal client and creates a
 * robot, so the test can choose each packet's sequence number itself.
 */
using System.Numerics;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Tests;

public class StreamOrderTests
{
    [Fact]
    public void Stream_packets_older_than_the_last_from_their_sender_are_dropped_across_the_wrap()
    {
        using var h = new Harness();
        var reader = h.InRoom("reader", "r");
        using var raw = new RawPeer();
        h.AddPump(raw.Pump);
        raw.Connect(h.Relay.Port);
        h.Until(() => raw.Connected, "the raw peer connects");
        raw.JoinRoom("r");
        h.Until(() => raw.Actor != 0, "the raw peer joins");

        // Ids are taken from the block that belongs to the creating actor.
        var id = raw.Actor * ProtocolInfo.IdBlock + 1;
        raw.Send(RawPeer.CreateObject(id, false, "Player"));
        h.Until(() => reader.Room.FindObject(id) is not null, "the reader has the raw peer's robot");
        var read = new CounterStream();
        reader.Room.FindObject(id)!.StreamHandler = read;

        var sent = 0;
        void Stream(ushort sequence, int value)
        {
            var w = RawPeer.Message(MessageCode.StreamBatch);
            w.WriteUShort(sequence);
            var state = new WireWriter();
            state.WriteValue(value);
            state.WriteValue(false);
            var previous = StreamEntries.FirstPrevious(raw.Actor);
            // The entry's id is written relative to the previous one, which starts from a value
            // derived from the sender's actor number.
            StreamEntries.Write(w, ref previous, id, state.WrittenSpan);
            raw.Send(w, DeliveryMethod.Unreliable);
            sent++;
            h.Until(() => h.Relay.Server.Stats.StreamPacketsIn >= sent, "the relay has the packet");
        }

        Stream(65534, 1);
        Stream(65535, 2);
        Stream(0, 3);
        // Stale: 0 came after 65535 and counts as newer. The 1 sent after 2 is stale likewise,
        // while the gap from 0 to 2 is accepted.
        Stream(65535, 99);
        Stream(2, 4);
        Stream(1, 99);
        // A newer packet after the stale one: once it is read, the stale one has had its chance.
        Stream(3, 5);
        h.Until(() => read.Value == 5, "the newest value arrives");
        // Values 1 to 5 make five reads; a stale 99 let through would raise the count.
        Assert.Equal(5, read.Reads);
    }
}
