/*
 * Turns messages from the relay into changes of client state and into events for the game. Receive
 * passes the bytes to Dispatch, which reads the message code and hands the same reader on by
 * reference, so fields must be read in wire order. A join may span several messages: OnRoomJoined
 * builds the room, ReadObjects gathers its objects, and only CompleteJoin publishes it as Room.
 * After that the handlers keep the room's players, objects, master and scene current. Handles
 * given back through Recycle wait in a list from which ReadCreated makes later objects.
 */
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

public sealed partial class RelayClient
{
    /// <summary>
    /// Runs inside Receive's catch for ProtocolException: a message that fails part way is logged
    /// and dropped, but state changed before the failure stays changed.
    /// </summary>
    private void Dispatch(ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message);
        switch (r.ReadCode())
        {
            case MessageCode.LobbyJoined:
                Lobby = r.ReadString();
                // Outlives Lobby, which is cleared on leaving the lobby, joining a room or
                // disconnecting, so CreateRoom and JoinRandomRoom can still fall back to this
                // name.
                lastLobby = Lobby;
                LobbyJoined?.Invoke(Lobby);
                break;
            case MessageCode.LobbyLeft:
                Lobby = null;
                LobbyLeft?.Invoke();
                break;
            case MessageCode.RoomListUpdate:
                OnRoomList(ref r);
                break;
            case MessageCode.OperationFailed:
                OnOperationFailed(ref r);
                break;
            case MessageCode.RoomJoined:
                OnRoomJoined(ref r);
                break;
            case MessageCode.RoomObjects:
                OnRoomObjects(ref r);
                break;
            case MessageCode.Welcome:
                OnWelcome(ref r);
                break;
            case MessageCode.HandOver:
                OnHandOver(ref r);
                break;
            case MessageCode.RoomLeft:
                Room = null;
                recycled.Clear();
                sceneLoadedInRoom = null;
                // Set before the event, so a RoomLeft handler can join or create another room at
                // once; CanJoin demands Connected.
                State = ClientState.Connected;
                RoomLeft?.Invoke();
                break;
            case MessageCode.PlayerJoined:
                OnPlayerJoined(ref r);
                break;
            case MessageCode.PlayerLeft:
                OnPlayerLeft(r.ReadInt());
                break;
            case MessageCode.MasterChanged:
                OnMasterChanged(r.ReadInt());
                break;
            case MessageCode.ObjectCreated:
                // The order of the tests matters: outside a room nothing is read, and TryAdd
                // refuses an id already present, so a duplicate raises no event.
                if (Room is { } room && ReadCreated(ref r, room) is { } created && room.ObjectMap.TryAdd(created.Id, created))
                    ObjectCreated?.Invoke(created);
                break;
            case MessageCode.ObjectRemoved:
                if (Room is { } inRoom && inRoom.ObjectMap.Remove(r.ReadInt(), out var removed))
                    ObjectRemoved?.Invoke(removed);
                break;
            case MessageCode.StreamForward:
                OnStreams(ref r);
                break;
            case MessageCode.RemoteCallForward:
                OnRemoteCall(ref r);
                break;
            case MessageCode.SceneLoad:
                var scene = r.ReadString();
                if (Room is { } sceneRoom)
                {
                    sceneRoom.Scene = scene;
                    sceneLoadedInRoom = scene;
                    SceneLoadRequested?.Invoke(scene);
                }
                break;
            case var code:
                throw new ProtocolException($"unknown message code {(byte)code}");
        }
    }

    private void OnRoomList(ref WireReader r)
    {
        var count = r.ReadCount();
        var rooms = new RoomInfo[count];
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            int players = r.ReadByte();
            int max = r.ReadByte();
            var removed = r.ReadBool();
            var open = r.ReadBool();
            var hasPassword = r.ReadBool();
            rooms[i] = new RoomInfo(name, players, max, removed, open, hasPassword, r.ReadProperties());
        }
        // Tested only after the whole list is read, so a list that arrives once the lobby is left
        // is dropped, and a malformed one raises no event.
        if (Lobby is not null)
            RoomListUpdated?.Invoke(rooms);
    }

    private void OnOperationFailed(ref WireReader r)
    {
        var operation = (OperationKind)r.ReadByte();
        var code = (FailureCode)r.ReadShort();
        var message = r.ReadString();
        var subject = r.ReadInt();
        // After a hand-over during a random join, the refusal can name JoinRoom; it is turned back
        // into the operation the game asked for.
        if (randomJoinHandedOver && operation == OperationKind.JoinRoom)
            operation = OperationKind.JoinRandomRoom;
        if (operation is OperationKind.CreateRoom or OperationKind.JoinRoom or OperationKind.JoinOrCreateRoom or OperationKind.JoinRandomRoom)
            randomJoinHandedOver = false;
        // The "or" patterns bind tighter than &&, so the state test covers all four operations. A
        // late join failure while InRoom therefore leaves the state alone.
        if (operation is OperationKind.CreateRoom or OperationKind.JoinRoom or OperationKind.JoinOrCreateRoom
            or OperationKind.JoinRandomRoom && State == ClientState.Joining)
            State = ClientState.Connected;
        // For CreateObject the subject is the object's id. The refused object leaves the map
        // first, so ObjectRemoved comes before OperationFailed.
        if (operation == OperationKind.CreateObject && Room is { } room && room.ObjectMap.Remove(subject, out var refused))
            ObjectRemoved?.Invoke(refused);
        OperationFailed?.Invoke(new OperationFailure(operation, code, message, subject));
    }

    // A join whose objects are still coming: the room, whether this client created it, and the object count.
    private (Room Room, bool Created, int Objects)? pendingJoin;
    /// <summary>
    /// Objects received so far for pendingJoin, counted as sent, including those skipped for having
    /// id 0.
    /// </summary>
    private int pendingObjects;

    private void OnRoomJoined(ref WireReader r)
    {
        // Starts the count afresh, so objects left from an unfinished join can't complete this one
        // early.
        pendingObjects = 0;
        var created = r.ReadBool();
        var name = r.ReadString();
        var lobby = r.ReadString();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        int max = r.ReadByte();
        var cleanup = r.ReadBool();
        var properties = r.ReadProperties();
        var listed = r.ReadStrings();
        var password = r.ReadString();
        int sendRate = r.ReadUShort();
        var localActor = r.ReadInt();
        // The initializer runs after the constructor and in written order, so MasterActor is read
        // before Scene. Swapping the two would misread the message.
        var room = new Room(name, lobby, visible, open, max, cleanup, properties, listed, password, sendRate, localActor)
        {
            MasterActor = r.ReadInt(),
            Scene = r.ReadString(),
        };
        var players = r.ReadCount();
        for (var i = 0; i < players; i++)
        {
            var actor = r.ReadInt();
            room.PlayerList.Add(new Player(actor, r.ReadString(), actor == localActor) { IsMaster = actor == room.MasterActor });
        }
        var total = r.ReadInt();
        pendingJoin = (room, created, total);
        ReadObjects(ref r);
    }

    /// <summary>The rest of a joined room's objects, when they did not fit in the join answer.</summary>
    private void OnRoomObjects(ref WireReader r)
    {
        if (pendingJoin is null)
            throw new ProtocolException("room objects outside a join");
        ReadObjects(ref r);
    }

    /// <summary>
    /// Takes one batch of objects for the pending join, from the join answer or a later message;
    /// both callers make sure pendingJoin is set.
    /// </summary>
    private void ReadObjects(ref WireReader r)
    {
        var (room, created, total) = pendingJoin!.Value;
        var objects = r.ReadCount();
        for (var i = 0; i < objects; i++)
        {
            // An object with id 0 is skipped, and a repeated id replaces the earlier object; both
            // still count towards the total.
            if (ReadObject(ref r, room) is { } obj)
                room.ObjectMap[obj.Id] = obj;
        }
        r.ExpectEnd();
        pendingObjects += objects;
        // With a total of 250 and batches of 100, 100 and 50, the sums 100 and 200 return here and
        // 250 completes the join. A total of 0 completes at once.
        if (pendingObjects < total)
            return;
        pendingJoin = null;
        pendingObjects = 0;
        CompleteJoin(room, created);
    }

    /// <summary>
    /// Sets all state before the first event, so handlers already see the new room. The order is
    /// RoomJoined, then ObjectCreated per object, then the scene request.
    /// </summary>
    private void CompleteJoin(Room room, bool created)
    {
        // Cleared on success as on failure, or a later JoinRoom refusal would be reported as a
        // random join.
        randomJoinHandedOver = false;
        Room = room;
        Lobby = null;
        State = ClientState.InRoom;
        recycled.Clear();
        sceneLoadedInRoom = null;
        nextStreamTicks = 0;
        // Sequences are kept by actor number, so one left from an earlier room could make a new
        // sender's updates look old.
        lastSequence.Clear();
        RoomJoined?.Invoke(room, created);
        // The handler runs game code; if the room changed meanwhile, its objects and scene are no
        // longer announced.
        if (Room != room)
            return;
        // Iterates over a copy, because a handler that adds an object would otherwise break the
        // enumeration.
        foreach (var obj in room.ObjectMap.Values.ToArray())
            ObjectCreated?.Invoke(obj);
        // Skips a room without a scene, and a scene already requested while the handlers above
        // ran.
        if (Room == room && room.Scene.Length > 0 && room.Scene != sceneLoadedInRoom)
        {
            sceneLoadedInRoom = room.Scene;
            SceneLoadRequested?.Invoke(room.Scene);
        }
    }

    /// <summary>
    /// Another client's creation: made from a handle the game gave back (<see cref="Recycle"/>) when it has room for
    /// the values, so a missile that another client launches costs this one no new handle, values or strings.
    /// </summary>
    private NetworkObject? ReadCreated(ref WireReader r, Room room)
    {
        if (recycled.Count == 0)
            return ReadObject(ref r, room);
        // Only looked at here, not yet taken. The reads below must keep the same field order as
        // ReadObject.
        var spare = recycled[^1];
        var id = r.ReadInt();
        var owner = r.ReadInt();
        var template = r.ReadString(spare.Template);
        var position = r.ReadVector3();
        var turn = r.ReadQuaternion();
        var group = r.ReadByte();
        var count = r.ReadCount();
        receivedValues.Clear();
        var held = spare.CreationData;
        // Each value is read against the spare's value at the same index; with 2 held and 3 sent,
        // the third gets default.
        for (var i = 0; i < count; i++)
            receivedValues.Add(r.ReadValue(i < held.Count ? held[i] : default));
        // Returns before the spare is taken, so a rejected creation leaves it for the next one.
        if (id == 0 || room.ObjectMap.ContainsKey(id))
            return null;
        // A handle without room for these values is let go rather than tried again for every creation.
        recycled.RemoveAt(recycled.Count - 1);
        // The fallback copies the values into a collection of its own, since receivedValues is
        // cleared and refilled for later creations.
        return spare.TryRenew(room, id, owner, template, position, turn, group, receivedValues)
            ? spare
            : new NetworkObject(room, id, owner, template, position, turn, group, [.. receivedValues]);
    }

    /// <summary>
    /// Takes back a removed object's handle that the game holds no longer (its kept object went to another client's
    /// creation), to make a later creation of another client from it. A handle of another room, or one still in
    /// this room's objects, is let go.
    /// </summary>
    public void Recycle(NetworkObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A different live handle under the same id doesn't prevent recycling. The Contains test
        // keeps a handle from being listed twice, which would let two creations share it.
        if (State != ClientState.InRoom || Room is not { } room || !obj.BelongsTo(room)
            || room.ObjectMap.TryGetValue(obj.Id, out var live) && live == obj || recycled.Contains(obj))
            return;
        recycled.Add(obj);
    }

    private static NetworkObject? ReadObject(ref WireReader r, Room room)
    {
        var id = r.ReadInt();
        var owner = r.ReadInt();
        var template = r.ReadString();
        var position = r.ReadVector3();
        var turn = r.ReadQuaternion();
        var group = r.ReadByte();
        var data = r.ReadValues();
        // Id 0 is judged only after all fields are read, leaving the reader at the next object in
        // the batch.
        return id == 0 ? null : new NetworkObject(room, id, owner, template, position, turn, group, data);
    }

    private void OnPlayerJoined(ref WireReader r)
    {
        var actor = r.ReadInt();
        var nickname = r.ReadString();
        if (Room is not { } room || room.FindPlayer(actor) is not null)
            return;
        var player = new Player(actor, nickname, false);
        room.PlayerList.Add(player);
        // Keeps players in ascending actor number: 3 joining 1 and 4 gives 1, 3, 4.
        room.PlayerList.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
        resendAll = true;
        PlayerJoined?.Invoke(player);
    }

    private void OnPlayerLeft(int actor)
    {
        if (Room is not { } room || room.FindPlayer(actor) is not { } player)
            return;
        room.PlayerList.Remove(player);
        lastSequence.Remove(actor);
        // The relay applies the same rule, so both sides agree without a message per object.
        var owned = room.ObjectMap.Values.Where(o => o.OwnerActor == actor).ToArray();
        // Works on the copy made above, as the loop removes from the map; the same copy later
        // feeds the ObjectRemoved events. Without cleanup the objects stay, with owner 0.
        foreach (var obj in owned)
        {
            if (room.CleanupOnLeave)
                room.ObjectMap.Remove(obj.Id);
            else
                obj.OwnerActor = 0;
        }
        // Comes before the ObjectRemoved events, though the objects have already left the map by
        // now.
        PlayerLeft?.Invoke(player);
        if (room.CleanupOnLeave)
        {
            foreach (var obj in owned)
                ObjectRemoved?.Invoke(obj);
        }
    }

    private void OnMasterChanged(int actor)
    {
        if (Room is not { } room)
            return;
        room.MasterActor = actor;
        resendAll = true;
        // All flags are updated before the event. If the room has no matching master player, the
        // number is still stored but no event is raised.
        foreach (var player in room.PlayerList)
            player.IsMaster = player.ActorNumber == actor;
        if (room.MasterClient is { } master)
            MasterChanged?.Invoke(master);
    }

    private void OnStreams(ref WireReader r)
    {
        if (Room is not { } room)
            return;
        var sender = r.ReadInt();
        var sequence = r.ReadUShort();
        // The cast to short handles wrap-around: after 65535, sequence 2 differs by -65533, which
        // becomes 3 and is accepted. After 10, both 10 and 8 give 0 or less and are dropped. A
        // sender's first message always passes.
        if (lastSequence.TryGetValue(sender, out var last) && (short)(sequence - last) <= 0)
            return;
        lastSequence[sender] = sequence;
        // Carried by reference from entry to entry, so even entries for unknown or own objects
        // must be read before they are skipped.
        var previousId = StreamEntries.FirstPrevious(sender);
        while (!r.AtEnd)
        {
            var start = r.Position;
            var state = StreamEntries.Read(ref r, ref previousId, out var id);
            if (!room.ObjectMap.TryGetValue(id, out var obj) || obj.IsMine)
                continue;
            Traffic.CountStreamEntry(obj.Template, r.Position - start);
            // Must precede ReplayState, which reads the stored state back for the handler.
            obj.StoreState(state);
            ReplayState(obj);
        }
    }

    /// <summary>
    /// Runs the object's stream handler on the last state received for it, for a game object that takes its
    /// updates only from some later moment (when it is built). Nothing happens for an object this client runs,
    /// one without a handler or one that has had no update yet.
    /// </summary>
    public void ReplayState(NetworkObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsMine || obj.LastStateLength == 0 || obj.StreamHandler is not { } handler)
            return;
        stream.BeginRead(obj.StateBuffer, obj.LastStateLength);
        try
        {
            handler.OnStream(obj, stream);
        }
        catch (ProtocolException e)
        {
            // Caught per object, so one handler's failed read doesn't cost the remaining entries
            // in the same message.
            Log?.Invoke($"stream update of {obj} dropped: {e.Message}");
        }
    }

    private void OnRemoteCall(ref WireReader r)
    {
        var sender = r.ReadInt();
        var id = r.ReadInt();
        var name = r.ReadString();
        var arguments = r.ReadValues();
        // A call for an object that is already gone here is dropped, as its handler has nowhere to run.
        if (Room is not { } room || !room.ObjectMap.TryGetValue(id, out var target))
            return;
        // The sender may have left the room, making the player null, so its actor number is passed
        // as well.
        RemoteCallReceived?.Invoke(new RemoteCall(target, name, arguments, room.FindPlayer(sender), sender));
    }
}
