/*
 * Handles what clients do to the objects of their room: creating and removing them, streaming
 * their state and making remote calls on them. Each handler checks the request against the
 * session, the room and the limits, then passes the accepted part on to the room. Create and
 * remove also keep room.Objects, StateBytes and the object counters in step, which Enter and
 * LeaveRoom rely on. Messages are built in shared writers, so one must be sent before the next is
 * begun.
 */
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// Length of a forward with no entries: 1 byte of message code, 4 of actor and 2 of sequence.
    /// It must change with the header that OnStreamBatch writes.
    /// </summary>
    private const int StreamForwardHeaderLength = 7;

    /// <summary>
    /// Body is the creator's own bytes from the template name to the last value, sent on as they
    /// came. The id and owner are written from the relay's state, because the owner can change
    /// later. SendObjects counts these two integers as 8 bytes.
    /// </summary>
    private static void WriteObject(WireWriter w, RelayObject obj)
    {
        w.WriteInt(obj.Id);
        w.WriteInt(obj.OwnerActor);
        w.WriteRaw(obj.Body);
    }

    /// <summary>
    /// Owner 0 marks a room object, which follows the master role: when ChangeMaster moves the
    /// role, control of these objects moves with it and they need no update.
    /// </summary>
    private static bool Controls(RelayRoom room, ClientSession session, RelayObject obj) =>
        obj.OwnerActor == 0 ? room.MasterActor == session.Actor : obj.OwnerActor == session.Actor;

    private void OnCreateObject(ClientSession session, ref WireReader r, ReadOnlySpan<byte> message)
    {
        var id = r.ReadInt();
        var asRoomObject = r.ReadBool();
        // The body runs from here to the last value. The vector, quaternion and byte are read only
        // to get past them; they stay in the body for the clients.
        var bodyStart = r.Position;
        var template = r.ReadString();
        r.ReadVector3();
        r.ReadQuaternion();
        r.ReadByte();
        var data = r.ReadValues();
        var bodyLength = r.Position - bodyStart;
        r.ExpectEnd();

        if (session.Room is not { } room)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.NotInRoom, "Not in a room.", id);
            return;
        }
        if (template.Length > settings.MaxNameLength)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.InvalidRequest, $"Template name is longer than {settings.MaxNameLength} characters.", id);
            return;
        }
        // Ids come from the sender's own block, so no client can take or forge another's ids.
        if (id / ProtocolInfo.IdBlock != session.Actor || id % ProtocolInfo.IdBlock == 0 || id < 0)
        {
            // With a block of 1000, say, actor 3 may use 3001 to 3999; 3000 itself fails the
            // remainder test.
            Fail(session, OperationKind.CreateObject, FailureCode.NotAllowed, $"Network id {id} is not this player's.", id);
            return;
        }
        if (room.Objects.ContainsKey(id))
        {
            Fail(session, OperationKind.CreateObject, FailureCode.IdInUse, $"Network id {id} is in use.", id);
            return;
        }
        if (asRoomObject && room.MasterActor != session.Actor)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.NotAllowed, "Only the master client may create room objects.", id);
            return;
        }
        if (room.Objects.Count >= settings.MaxObjectsPerRoom)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.LimitReached, $"The room holds {settings.MaxObjectsPerRoom} objects already.", id);
            return;
        }
        // Room objects are counted per room and a player's own per session, but both against the
        // same limit.
        if ((asRoomObject ? room.RoomObjectCount : session.ObjectCount) >= settings.MaxObjectsPerActor)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.LimitReached, $"At most {settings.MaxObjectsPerActor} objects.", id);
            return;
        }
        if (CheckCreation(session, room, template, asRoomObject, data) is { } refusal)
        {
            log($"{session}: refused creation of \"{template}\" {id}: {refusal}");
            Fail(session, OperationKind.CreateObject, FailureCode.NotAllowed, refusal, id);
            return;
        }
        if (room.StateBytes + bodyLength > settings.MaxRoomStateBytes)
        {
            Fail(session, OperationKind.CreateObject, FailureCode.LimitReached, "The room holds all the object data it may.", id);
            return;
        }
        var obj = new RelayObject(id, asRoomObject ? 0 : session.Actor, message.Slice(bodyStart, bodyLength).ToArray(),
            template, data.Length > 0 ? data[0] : NetValue.Null);
        room.Objects.Add(id, obj);
        room.StateBytes += bodyLength;
        if (template == GameRules.PlayerTemplate)
            session.HasRobot = true;
        if (asRoomObject)
            room.RoomObjectCount++;
        else
            session.ObjectCount++;
        var w = Begin(MessageCode.ObjectCreated);
        WriteObject(w, obj);
        SendToRoom(room, w, DeliveryMethod.ReliableOrdered, session);
    }

    private void OnRemoveObject(ClientSession session, ref WireReader r)
    {
        var id = r.ReadInt();
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Fail(session, OperationKind.RemoveObject, FailureCode.NotInRoom, "Not in a room.", id);
            return;
        }
        if (!room.Objects.TryGetValue(id, out var obj))
        {
            Fail(session, OperationKind.RemoveObject, FailureCode.ObjectNotFound, $"No object {id}.", id);
            return;
        }
        if (!Controls(room, session, obj))
        {
            log($"{session}: refused removal of object {id} owned by {obj.OwnerActor}");
            Fail(session, OperationKind.RemoveObject, FailureCode.NotAllowed, "Only the object's owner may remove it.", id);
            return;
        }
        room.Objects.Remove(id);
        room.StateBytes -= obj.Body.Length;
        if (obj.Template == GameRules.PlayerTemplate && obj.OwnerActor == session.Actor)
            session.HasRobot = false;
        // Controls has let this through, so a non-zero owner is this very session and its own
        // counter is the one to lower.
        if (obj.OwnerActor == 0)
            room.RoomObjectCount--;
        else
            session.ObjectCount--;
        Begin(MessageCode.ObjectRemoved).WriteInt(id);
        SendToRoom(room, writer, DeliveryMethod.ReliableOrdered, session);
    }

    private void OnStreamBatch(ClientSession session, ref WireReader r)
    {
        streamPacketsIn++;
        if (session.Room is not { } room)
            return;
        var sequence = r.ReadUShort();
        forward.Reset();
        forward.WriteCode(MessageCode.StreamForward);
        forward.WriteInt(session.Actor);
        forward.WriteUShort(sequence);
        // Each entry is coded with the id before it, so reading and writing keep separate
        // predecessors. If a batch holds A, B and C and B is refused, C is read against B but
        // written against A; with one shared variable the receivers would decode C wrongly.
        int previousId = StreamEntries.FirstPrevious(session.Actor), previousForwarded = previousId;
        while (!r.AtEnd)
        {
            var state = StreamEntries.Read(ref r, ref previousId, out var id);
            // Only the object's controller may write its stream; anything else is dropped here.
            if (!room.Objects.TryGetValue(id, out var obj) || !Controls(room, session, obj))
            {
                // Logs the 1st, 1001st, 2001st refusal and so on, so that one client does not fill
                // the log.
                if (session.RefusedStreamWrites++ % 1000 == 0)
                    log($"{session}: refused stream write to object {id}");
                refusedStreamWrites++;
                continue;
            }
            StreamEntries.Write(forward, ref previousForwarded, id, state);
        }
        if (forward.Length == StreamForwardHeaderLength)
            return;
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var player in room.Players)
        {
            if (player == session)
                continue;
            // A path to this reader with a smaller packet size than the sender's cannot carry the batch whole.
            if (player.Peer is not { } peer)
                continue;
            // LiteNetLib does not split unreliable packets and throws on one that is too big. Only
            // this player misses the batch; the others still get it.
            if (forward.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            {
                droppedForwards++;
                continue;
            }
            // Unreliable, with the sender's own sequence number: LiteNetLib's sequenced channel allocates per packet.
            peer.Send(forward.Buffer, 0, forward.Length, DeliveryMethod.Unreliable);
            streamPacketsOut++;
        }
        sendAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void OnRemoteCall(ClientSession session, ref WireReader r, ReadOnlySpan<byte> message)
    {
        var callStart = r.Position;
        var id = r.ReadInt();
        var name = ReadName(ref r, "remote call name");
        var arguments = r.ReadValues();
        // Despite its name this counts the object id and the call name as well as the arguments,
        // and the limit below applies to all three.
        var argumentBytes = r.Position - callStart;
        r.ExpectEnd();
        if (session.Room is not { } room)
        {
            Fail(session, OperationKind.RemoteCall, FailureCode.NotInRoom, "Not in a room.", id);
            return;
        }
        // A call on an object that is gone is dropped, as on the clients; nothing is kept for later joiners.
        if (!room.Objects.TryGetValue(id, out var target))
            return;
        if (argumentBytes > settings.MaxRemoteCallBytes)
        {
            Fail(session, OperationKind.RemoteCall, FailureCode.LimitReached, $"A remote call may carry at most {settings.MaxRemoteCallBytes} bytes.", id);
            return;
        }
        // The token is taken after the target and size checks, so calls stopped there cost none,
        // while one that CheckCall refuses has used its token.
        if (!session.TakeCallToken())
        {
            Fail(session, OperationKind.RemoteCall, FailureCode.LimitReached, "Too many remote calls. Wait a moment.", id);
            Refuse(session, "remote call rate exceeded");
            return;
        }
        if (CheckCall(session, room, target, name, arguments) is { } refusal)
        {
            log($"{session}: refused \"{name}\" on {id}: {refusal}");
            Fail(session, OperationKind.RemoteCall, FailureCode.NotAllowed, refusal, id);
            return;
        }
        forward.Reset();
        forward.WriteCode(MessageCode.RemoteCallForward);
        forward.WriteInt(session.Actor);
        // ExpectEnd has shown that nothing follows the arguments, so the rest of the message is
        // exactly the id, name and arguments as received. The actor in front comes from the
        // session, not from anything the client states.
        forward.WriteRaw(message[callStart..]);
        SendToRoom(room, forward, DeliveryMethod.ReliableOrdered, session);
        remoteCallsForwarded++;
    }
}
