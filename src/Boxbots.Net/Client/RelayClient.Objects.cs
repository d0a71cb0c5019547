using System.Diagnostics;
using System.Numerics;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Client;

public sealed partial class RelayClient
{
    private readonly WireWriter batch = new(1400);
    private readonly WireWriter entry = new(256);
    private readonly StateStream stream = new();
    // Handles given back for other clients' creations, and the values of the creation being read.
    private readonly List<NetworkObject> recycled = [];
    private readonly List<NetValue> receivedValues = [];
    private const int BatchHeaderLength = 3;
    private int previousEntryId;
    private readonly Dictionary<int, ushort> lastSequence = [];
    private ushort streamSequence;
    private uint streamTick;
    private bool resendAll;
    private uint? resendAgainAt;
    private bool sendingAll;

    /// <summary>Sends of a changed state after the first.</summary>
    public const int RepeatsAfterChange = 2;
    private int nextLocalId = 1;
    private long nextStreamTicks;
    private string? sceneLoadedInRoom;

    /// <summary>
    /// Creates a network object at once on this client and on every other client of the room. A room object
    /// (only the master client may create one) belongs to the room and is run by whoever is master.
    /// </summary>
    /// <param name="reuse">a removed object of this room that the caller holds no longer, or a spare (<see cref="MakeSpare"/>),
    /// made the new object when it has room for the creation values (so a missile's launch costs no new object); the
    /// others see a new object either way</param>
    /// <returns>The new object, or null outside a room, or for a room object when this client is not master.</returns>
    public NetworkObject? CreateObject(string template, Vector3 position, Quaternion turn, byte group,
        IReadOnlyList<NetValue>? creationData = null, bool asRoomObject = false, NetworkObject? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (State != ClientState.InRoom || Room is not { } room || (asRoomObject && !room.IsLocalMaster))
            return null;
        var id = AllocateId(room);
        if (id == 0)
            return null;
        IReadOnlyList<NetValue> values = creationData ?? [];
        var owner = asRoomObject ? 0 : room.LocalActor;
        var obj = reuse != null && reuse.TryRenew(room, id, owner, template, position, turn, group, values)
            ? reuse
            : new NetworkObject(room, id, owner, template, position, turn, group, values.ToArray());
        var data = obj.CreationData;
        var w = Begin(MessageCode.CreateObject);
        w.WriteInt(id);
        w.WriteBool(asRoomObject);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(turn);
        w.WriteByte(group);
        w.WriteValues(data);
        room.ObjectMap.Add(id, obj);
        SendReliable();
        return obj;
    }

    /// <summary>
    /// A handle made ahead for a later creation of this client (<see cref="CreateObject"/>'s reuse), so that the
    /// creation makes none: it is in none of the room's objects, nothing is sent, and it holds up to
    /// <paramref name="values"/> creation values. Null outside a room.
    /// </summary>
    public NetworkObject? MakeSpare(int values)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(values);
        return State == ClientState.InRoom && Room is { } room ? NetworkObject.Spare(room, values) : null;
    }

    /// <summary>Removes an object this client runs, here at once and on every other client.</summary>
    /// <returns>False when the object is not in the room or not this client's to remove.</returns>
    public bool RemoveObject(NetworkObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Room is not { } room || !room.ObjectMap.TryGetValue(obj.Id, out var known) || known != obj || !obj.IsMine)
            return false;
        room.ObjectMap.Remove(obj.Id);
        Begin(MessageCode.RemoveObject).WriteInt(obj.Id);
        SendReliable();
        return true;
    }

    /// <summary>
    /// Sends a remote call on an object to all clients of the room. The handler runs here at once
    /// (<see cref="RemoteCallReceived"/>), the others run it when it arrives; later joiners never get it.
    /// </summary>
    public bool SendRemoteCall(NetworkObject target, string name, params NetValue[] arguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(name);
        if (State != ClientState.InRoom || Room is not { } room || room.FindObject(target.Id) != target)
            return false;
        var w = Begin(MessageCode.RemoteCall);
        w.WriteInt(target.Id);
        w.WriteString(name);
        w.WriteValues(arguments);
        SendReliable();
        RemoteCallReceived?.Invoke(new RemoteCall(target, name, arguments, room.LocalPlayer, room.LocalActor));
        return true;
    }

    /// <summary>
    /// Loads a scene for the whole room: <see cref="SceneLoadRequested"/> is raised here at once and, when this
    /// client is master, on every other client and on later joiners. A non-master only loads it itself.
    /// </summary>
    public void LoadScene(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Room is { IsLocalMaster: true } room && State == ClientState.InRoom)
        {
            room.Scene = scene;
            Begin(MessageCode.LoadScene).WriteString(scene);
            SendReliable();
        }
        sceneLoadedInRoom = scene;
        SceneLoadRequested?.Invoke(scene);
    }

    private int AllocateId(Room room)
    {
        // Ids come from this actor's own block, so creation needs no round trip and cannot collide.
        var baseId = room.LocalActor * ProtocolInfo.IdBlock;
        for (var tries = 1; tries < ProtocolInfo.IdBlock; tries++)
        {
            var n = nextLocalId;
            nextLocalId = n + 1 >= ProtocolInfo.IdBlock ? 1 : n + 1;
            if (!room.ObjectMap.ContainsKey(baseId + n))
                return baseId + n;
        }
        return 0;
    }

    private void SendStreamsWhenDue()
    {
        if (State != ClientState.InRoom || Room is not { } room || this.peer is not { } peer)
            return;
        var now = clock.ElapsedTicks;
        if (now < nextStreamTicks)
            return;
        var period = Stopwatch.Frequency / Math.Max(1, room.SendRate);
        nextStreamTicks = now - nextStreamTicks > period ? now + period : nextStreamTicks + period;
        WriteStreams(room, peer);
    }

    private void WriteStreams(Room room, LiteNetLib.LiteNetPeer peer)
    {
        var max = peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) - ProtocolInfo.StreamForwardExtraBytes;
        sendingAll = resendAll || streamTick == resendAgainAt;
        if (resendAll)
            resendAgainAt = streamTick + (uint)Math.Max(1, room.SendRate);
        else if (sendingAll)
            resendAgainAt = null;
        BeginBatch();
        foreach (var obj in room.ObjectMap.Values)
        {
            if (obj.StreamHandler is not { } handler || !obj.IsMine)
                continue;
            entry.Reset();
            stream.BeginWrite(entry);
            handler.OnStream(obj, stream);
            var length = entry.Length;
            if (length == 0)
                continue;
            if (BatchHeaderLength + StreamEntries.MaxHeaderBytes + length > max)
            {
                Log?.Invoke($"stream of {obj} is {length} bytes, more than one packet; not sent");
                continue;
            }
            if (!ShouldSend(obj, entry.WrittenSpan))
                continue;
            if (batch.Length + StreamEntries.HeaderBytes(previousEntryId, obj.Id, length) + length > max)
            {
                peer.Send(batch.Buffer, 0, batch.Length, DeliveryMethod.Unreliable);
                BeginBatch();
            }
            StreamEntries.Write(batch, ref previousEntryId, obj.Id, entry.WrittenSpan);
        }
        // A batch sent mid-loop always leaves the entry that did not fit in this one.
        if (batch.Length > BatchHeaderLength)
        {
            peer.Send(batch.Buffer, 0, batch.Length, DeliveryMethod.Unreliable);
            MarkSent();
        }
        resendAll = false;
        streamTick++;
    }

    /// <summary>
    /// Whether an object's state goes out this tick. A state equal to the one last sent is left out: readers keep
    /// the last values they got. A changed state goes out <see cref="RepeatsAfterChange"/> more times, so one lost
    /// packet does not keep it from the others; every object is sent anyway once every <see cref="ClientSettings.StreamRefreshMs"/>
    /// (spread over the ticks by id), which repairs longer losses; and everything goes out on the tick after a
    /// player joined or the master changed, and again a second later, so a late joiner (whose room objects may
    /// still be arriving on the reliable channel at the first) and the room's new master start from the latest state.
    /// </summary>
    private bool ShouldSend(NetworkObject obj, ReadOnlySpan<byte> state)
    {
        var refreshTicks = Math.Max(1, (settings?.StreamRefreshMs ?? 5_000) * (Room?.SendRate ?? 1) / 1000);
        if (!obj.SameAsSent(state))
        {
            obj.StoreSent(state);
            obj.RepeatsOwed = RepeatsAfterChange;
            return true;
        }
        if (obj.RepeatsOwed > 0)
        {
            obj.RepeatsOwed--;
            return true;
        }
        return sendingAll || (streamTick + (uint)obj.Id) % (uint)refreshTicks == 0;
    }

    // Streams go unreliable with a sequence number of our own (LiteNetLib's sequenced channel allocates per
    // packet); receivers drop a packet older than the last one from the same sender.
    private void BeginBatch()
    {
        batch.Reset();
        batch.WriteCode(MessageCode.StreamBatch);
        batch.WriteUShort(++streamSequence);
        previousEntryId = StreamEntries.FirstPrevious(Room?.LocalActor ?? 0);
    }
}
