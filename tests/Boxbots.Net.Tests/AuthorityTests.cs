/*
 * Checks that the relay itself decides who may stream, remove, create and call, whatever a client
 * sends. Scene puts an owner, a reader and a raw peer into one room; the raw peer sends hand-built
 * messages through RawPeer and WireWriter. A test sends them, waits with H.Until for the refusal,
 * the drop or a log line, and then looks at the reader to see what really got through. The later
 * tests send malformed, oversized or too many messages and check that the other players carry on.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Tests;

public class AuthorityTests
{
    /// <summary>An owner with a streamed robot and a bot, a reader, and a raw peer in the same room.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The owner enters first and is the master client, which creating the room object Bot
        /// calls for. The raw peer comes last, so it is neither master nor owner of anything here.
        /// </summary>
        public Scene(Action<Boxbots.Relay.RelaySettings>? configure = null)
        {
            H = new Harness(configure);
            Owner = H.InRoom("owner", "r");
            Reader = H.InRoom("reader", "r");
            Robot = Owner.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
            Bot = Owner.Client.CreateObject("AI", Vector3.Zero, Quaternion.Identity, 0, asRoomObject: true)!;
            Robot.StreamHandler = new CounterStream();
            // The reader's copies exist only once the relay has passed them on; before that
            // FindObject gives null and no handler could be attached.
            H.Until(() => Reader.Room.Objects.Count == 2, "the reader has both objects");
            Reader.Room.FindObject(Robot.Id)!.StreamHandler = ReadRobot;
            Reader.Room.FindObject(Bot.Id)!.StreamHandler = ReadBot;
            // Until can only see the raw peer connect if the harness pumps it, so the pump is
            // registered before Connect.
            H.AddPump(Raw.Pump);
            Raw.Connect(H.Relay.Port);
            H.Until(() => Raw.Connected, "the raw peer connects");
            Raw.JoinRoom("r");
            H.Until(() => Raw.Actor != 0 && Reader.Room.Players.Count == 3, "the raw peer joins");
        }

        public Harness H { get; }
        public Probe Owner { get; }
        public Probe Reader { get; }
        public NetworkObject Robot { get; }
        public NetworkObject Bot { get; }
        public CounterStream ReadRobot { get; } = new();
        public CounterStream ReadBot { get; } = new();
        public RawPeer Raw { get; } = new();

        /// <summary>
        /// Takes the newest OperationFailed message and reads its fields in wire order, message
        /// code first. It throws if none has arrived, so wait for the refusal before calling it.
        /// </summary>
        public OperationFailure LastFailure()
        {
            var message = Raw.Received.Last(m => m[0] == (byte)MessageCode.OperationFailed);
            var r = new WireReader(message);
            r.ReadCode();
            return new OperationFailure((OperationKind)r.ReadByte(), (FailureCode)r.ReadShort(), r.ReadString(), r.ReadInt());
        }

        public void Dispose()
        {
            Raw.Dispose();
            H.Dispose();
        }
    }

    [Fact]
    public void Forged_stream_writes_are_dropped_by_the_relay()
    {
        using var s = new Scene();
        var forged = RawPeer.Message(MessageCode.StreamBatch);
        forged.WriteUShort(1);
        // Write takes previous by ref and carries it from entry to entry, starting from the raw
        // peer's actor, so both entries must go through the same variable.
        var previous = StreamEntries.FirstPrevious(s.Raw.Actor);
        foreach (var id in new[] { s.Robot.Id, s.Bot.Id })
        {
            var state = new WireWriter();
            state.WriteByte((byte)ValueKind.Int);
            // -999 is the marker that the reader's value is checked against below.
            state.WriteInt(-999);
            state.WriteByte((byte)ValueKind.Bool);
            state.WriteBool(true);
            StreamEntries.Write(forged, ref previous, id, state.WrittenSpan);
        }
        for (var i = 0; i < 20; i++)
        {
            s.Raw.Send(forged, DeliveryMethod.Unreliable);
            s.H.PumpFor(5);
        }
        // Refusals are counted per entry: 20 batches of 2 entries make 40, so all batches must
        // reach the relay even though they are sent unreliably.
        s.H.Until(() => s.H.Relay.Server.Stats.RefusedStreamWrites >= 40, "the relay refuses the forged entries");
        s.H.Until(() => s.ReadRobot.Reads > 3, "the owner's own stream still arrives");
        Assert.NotEqual(-999, s.ReadRobot.Value);
        // The owner gives Bot no stream handler, so a single read here could only stem from a
        // forged entry.
        Assert.Equal(0, s.ReadBot.Reads);
    }

    [Fact]
    public void Forged_removal_is_refused_and_the_object_stays_everywhere()
    {
        using var s = new Scene();
        foreach (var id in new[] { s.Robot.Id, s.Bot.Id })
        {
            var w = RawPeer.Message(MessageCode.RemoveObject);
            w.WriteInt(id);
            s.Raw.Send(w);
        }
        s.H.Until(() => s.Raw.Received.Count(m => m[0] == (byte)MessageCode.OperationFailed) == 2, "both removals are refused");
        Assert.Equal((FailureCode.NotAllowed, "Only the object's owner may remove it."), (s.LastFailure().Code, s.LastFailure().Message));
        // The barrier lets the reader catch up first; otherwise an empty Removed list might only
        // mean that a removal is still on its way.
        s.H.Barrier(s.Reader);
        Assert.Empty(s.Reader.Removed);
        Assert.Equal(2, s.Reader.Room.Objects.Count);
        Assert.Contains(s.H.RelayLog, line => line.Contains($"refused removal of object {s.Robot.Id}"));
    }

    [Theory]
    [InlineData(true, 0, "Only the master client may create room objects.")]
    [InlineData(false, 1, "is not this player's.")]
    public void Room_object_creation_by_a_non_master_and_ids_of_another_player_are_refused(bool asRoomObject, int idActorOffset, string message)
    {
        using var s = new Scene();
        // An id is its owner's actor number times IdBlock plus a local part. Offset 0 keeps the
        // raw peer's own block; offset 1 turns its actor into the owner's, for example 3 - 1 * (3
        // - 1) = 1. So the first case fails only for being a room object, the second only for its
        // id.
        var id = (s.Raw.Actor - idActorOffset * (s.Raw.Actor - s.Owner.Room.LocalActor)) * ProtocolInfo.IdBlock + 77;
        s.Raw.Send(RawPeer.CreateObject(id, asRoomObject, "Boss", "BOSS", "bot_ez", ""));
        s.H.Until(() => s.Raw.HasReceived(MessageCode.OperationFailed), "the creation is refused");
        Assert.Equal(FailureCode.NotAllowed, s.LastFailure().Code);
        // The second case gives only the tail of the message, hence EndsWith.
        Assert.EndsWith(message, s.LastFailure().Message);
        s.H.Barrier(s.Reader);
        Assert.DoesNotContain(s.Reader.Created, o => o.Id == id);
        Assert.Null(s.Reader.Room.FindObject(id));
    }

    [Fact]
    public void Remote_call_carries_the_relays_identity_of_the_sender()
    {
        using var s = new Scene();
        // The message has no sender field to forge; the relay stamps the sender it knows.
        var robot = s.Raw.Actor * ProtocolInfo.IdBlock + 1;
        // The call needs an object to go to, and this id lies in the raw peer's own block, so the
        // creation is accepted.
        s.Raw.Send(RawPeer.CreateObject(robot, false, "Player", "", "", "red"));
        s.H.Until(() => s.Reader.Room.FindObject(robot) is not null, "the reader has the raw peer's robot");
        var w = RawPeer.Message(MessageCode.RemoteCall);
        w.WriteInt(robot);
        w.WriteString("Chat");
        w.WriteValues(["hello"]);
        s.Raw.Send(w);
        s.H.Until(() => s.Reader.Calls.Count == 1 && s.Owner.Calls.Count == 1, "the call arrives");
        Assert.Equal(s.Raw.Actor, s.Reader.Calls[0].SenderActor);
        Assert.Equal("raw", s.Reader.Calls[0].Sender!.Nickname);
    }

    [Fact]
    public void Garbage_and_oversized_packets_leave_the_relay_serving_other_rooms_and_drop_the_sender()
    {
        // MaxStrikes equals the number of packets in the list below; keep the two in step when the
        // list changes.
        using var s = new Scene(settings => settings.MaxStrikes = 8);
        var other = s.H.InRoom("o1", "other");
        var otherReader = s.H.InRoom("o2", "other");
        var streamed = other.Client.CreateObject("Player", Vector3.Zero, Quaternion.Identity, 0)!;
        streamed.StreamHandler = new CounterStream();
        s.H.Until(() => otherReader.Room.FindObject(streamed.Id) is not null, "o2 has the robot");
        var read = new CounterStream();
        otherReader.Room.FindObject(streamed.Id)!.StreamHandler = read;

        // The first packet's 0xEE is 238, the unknown code that the log check looks for, and the
        // last one is there only for its size of 20,000 bytes.
        byte[][] garbage =
        [
            [0xEE, 1, 2, 3],
            [(byte)MessageCode.JoinLobby, 0xFF],
            [(byte)MessageCode.CreateObject, 1, 2],
            [(byte)MessageCode.RemoteCall, 0, 0, 0, 0, 5, 0, 65],
            [(byte)MessageCode.StreamBatch, 1, 0, 0, 0, 0xFF, 0xFF],
            [(byte)MessageCode.SetMaster, 1, 0, 0, 0, 99],
            [(byte)MessageCode.RoomJoined],
            new byte[20_000],
        ];
        foreach (var bytes in garbage)
            s.Raw.Send(bytes, bytes[0] == (byte)MessageCode.StreamBatch ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);

        s.H.Until(() => s.Raw.Disconnect is not null, "the relay drops the raw peer");
        Assert.Contains("too many malformed", s.Raw.DisconnectMessage);
        Assert.Contains(s.H.RelayLog, line => line.Contains("oversized message of 20000 bytes"));
        Assert.Contains(s.H.RelayLog, line => line.Contains("unknown message code 238"));
        s.H.Until(() => s.Reader.PlayersLeft.Count == 1, "the raw peer leaves the room");

        // Counted after the raw peer is gone, so the reads awaited next prove that streaming
        // outlived the drop.
        var before = read.Reads;
        s.H.Until(() => read.Reads > before + 3, "the other room keeps streaming");
        Assert.True(other.Client.SendRemoteCall(streamed, "Chat", "still here"));
        s.H.Until(() => otherReader.Calls.Count == 1, "the other room's calls still arrive");
        Assert.Equal(ClientState.InRoom, s.Reader.Client.State);
    }

    [Fact]
    public void Stream_batch_too_big_to_forward_unreliably_is_dropped_and_the_room_streams_on()
    {
        using var s = new Scene();
        var id = s.Raw.Actor * ProtocolInfo.IdBlock + 1;
        s.Raw.Send(RawPeer.CreateObject(id, false, "Player"));
        s.H.Until(() => s.Reader.Room.FindObject(id) is not null, "the reader has the raw peer's robot");

        // Sent reliably (fragmented), this batch is far larger than one unreliable packet to the readers.
        var batch = RawPeer.Message(MessageCode.StreamBatch);
        batch.WriteUShort(1);
        var previous = StreamEntries.FirstPrevious(s.Raw.Actor);
        // The entry is for the raw peer's own robot, so ownership is in order and the 4000 bytes
        // of state are the only reason left to drop it.
        StreamEntries.Write(batch, ref previous, id, new byte[4000]);
        s.Raw.Send(batch);
        s.H.Until(() => s.H.RelayLog.Any(line => line.Contains("stream batch")), "the relay drops the batch with a log line");

        var before = s.ReadRobot.Reads;
        s.H.Until(() => s.ReadRobot.Reads > before + 3, "the owner's stream still arrives");
        Assert.True(s.Owner.Client.SendRemoteCall(s.Robot, "Chat", "still here"));
        s.H.Until(() => s.Reader.Calls.Count == 1, "calls still arrive");
    }

    [Fact]
    public void Message_flood_over_the_rate_is_dropped()
    {
        // A burst of 40 refilled at 20 a second cannot cover 100 messages unless sending them
        // takes 3 seconds or more (40 + 3 * 20 = 100), so the loop below runs over the limit.
        using var s = new Scene(settings => (settings.MaxControlMessagesPerSecond, settings.MaxControlBurst) = (20, 40));
        var w = RawPeer.Message(MessageCode.SetNickname);
        w.WriteString("spam");
        for (var i = 0; i < 100; i++)
            s.Raw.Send(w);
        s.H.Until(() => s.Raw.Disconnect is not null, "the flooding peer is dropped");
        Assert.Contains(s.H.RelayLog, line => line.Contains("message rate exceeded"));
        Assert.Equal(ClientState.InRoom, s.Owner.Client.State);
    }
}
