using System.Numerics;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>An object created over the network, as one client of its room sees it.</summary>
public sealed class NetworkObject
{
    private readonly Room room;
    private byte[] state = [];

    internal NetworkObject(Room room, int id, int ownerActor, string template, Vector3 position, Quaternion turn,
        byte group, NetValue[] creationData)
        : this(room, id, ownerActor, template, position, turn, group, new CreationValues(creationData))
    {
    }

    private NetworkObject(Room room, int id, int ownerActor, string template, Vector3 position, Quaternion turn,
        byte group, CreationValues creationData)
    {
        this.room = room;
        Id = id;
        OwnerActor = ownerActor;
        Template = template;
        Position = position;
        Turn = turn;
        Group = group;
        values = creationData;
    }

    /// <summary>
    /// A handle for a later creation of this client in <paramref name="room"/>, made ahead: in none of the room's
    /// objects, with room for <paramref name="values"/> creation values and the smallest buffers a state takes.
    /// </summary>
    internal static NetworkObject Spare(Room room, int values) =>
        new(room, 0, room.LocalActor, "", Vector3.Zero, Quaternion.Identity, 0, new CreationValues(new NetValue[values], 0))
        {
            state = new byte[MinStateBuffer],
            sent = new byte[MinStateBuffer],
        };

    /// <summary>
    /// Makes this removed object of the room (or a spare made for it) the new object <paramref name="id"/> (a creation
    /// of this client that reuses it), copying <paramref name="creationData"/> into the values it holds. False, and
    /// nothing changed, when it still is in the room, belongs to another room, or has no room for that many values.
    /// </summary>
    internal bool TryRenew(Room room, int id, int ownerActor, string template, Vector3 position, Quaternion turn, byte group,
        IReadOnlyList<NetValue> creationData)
    {
        if (room != this.room || room.ObjectMap.TryGetValue(Id, out var held) && held == this || !values.TryRefill(creationData))
            return false;
        Id = id;
        OwnerActor = ownerActor;
        Template = template;
        Position = position;
        Turn = turn;
        Group = group;
        StreamHandler = null;
        LastStateLength = 0;
        sentLength = -1;
        RepeatsOwed = 0;
        return true;
    }

    internal bool BelongsTo(Room room) => room == this.room;

    /// <summary>Room-unique network id.</summary>
    public int Id { get; private set; }

    /// <summary>Actor number of the owning player; 0 for a room object.</summary>
    public int OwnerActor { get; internal set; }

    public bool IsRoomObject => OwnerActor == 0;

    /// <summary>Actor number of the client that runs the object: its owner, or the master client for a room object.</summary>
    public int ControllerActor => IsRoomObject ? room.MasterActor : OwnerActor;

    /// <summary>True when this client runs the object: writes its streams and may remove it.</summary>
    public bool IsMine => ControllerActor == room.LocalActor;

    public string Template { get; private set; }

    /// <summary>Position at creation, world units.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Turn at creation.</summary>
    public Quaternion Turn { get; private set; }

    public byte Group { get; private set; }

    /// <summary>The values handed with the object at creation, the same on every client.</summary>
    public IReadOnlyList<NetValue> CreationData => values;

    private readonly CreationValues values;

    /// <summary>Writes and reads this object's state stream; set by the game.</summary>
    public IStreamHandler? StreamHandler { get; set; }

    /// <summary>Free slot for the game's own object.</summary>
    public object? Tag { get; set; }

    /// <summary>The last stream update received, kept until the next one (empty before the first).</summary>
    public ReadOnlySpan<byte> LastState => state.AsSpan(0, LastStateLength);

    public int LastStateLength { get; private set; }

    internal void StoreState(ReadOnlySpan<byte> state)
    {
        if (this.state.Length < state.Length)
            this.state = new byte[Math.Max(state.Length, MinStateBuffer)];
        state.CopyTo(this.state);
        LastStateLength = state.Length;
    }

    internal byte[] StateBuffer => state;

    // The smallest state buffer made: a missile's state (its time and two packed words, 15 bytes) fits.
    private const int MinStateBuffer = 16;

    private byte[] sent = [];
    private int sentLength = -1;

    /// <summary>Sends of the current state still owed after a change, so that one lost packet does not hide it.</summary>
    internal int RepeatsOwed { get; set; }

    /// <summary>True when <paramref name="state"/> is what this client last sent for the object.</summary>
    internal bool SameAsSent(ReadOnlySpan<byte> state) => sentLength == state.Length && state.SequenceEqual(sent.AsSpan(0, sentLength));

    internal void StoreSent(ReadOnlySpan<byte> state)
    {
        if (sent.Length < state.Length)
            sent = new byte[Math.Max(state.Length, MinStateBuffer)];
        state.CopyTo(sent);
        sentLength = state.Length;
    }

    public override string ToString() => $"{Template} #{Id} (owner {OwnerActor})";
}
