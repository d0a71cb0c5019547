using System.Numerics;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Services.Multiplayer;

/// <summary>The game's handle on one relay object; it turns the relay's stream calls into the game's.</summary>
internal sealed class RelayNetObject : INetObject, IStreamHandler
{
    private readonly RelayStream stream;
    private readonly Action<RelayNetObject> bound;
    private INetStreamed? streamer;
    private IReadOnlyList<NetValue>? creationSource;

    /// <param name="bound">told when the game binds a streamer to the object, so the state held for it can be replayed</param>
    public RelayNetObject(NetworkObject wire, RelayStream stream, Action<RelayNetObject> bound)
    {
        Wire = wire;
        this.stream = stream;
        this.bound = bound;
        wire.Tag = this;
        Renew();
    }

    /// <summary>The relay object was made again for a new creation of this client: it streams to the game anew.</summary>
    public void Renew()
    {
        streamer = null;
        Wire.StreamHandler = this;
        if (!ReferenceEquals(creationSource, Wire.CreationData))
        {
            creationSource = Wire.CreationData;
            // Read through, so that a spare's values (none when it is made) are those of the creation it serves.
            CreationData = new WireCreationData(creationSource);
        }
    }

    public NetworkObject Wire { get; }

    public int Id => Wire.Id;
    public int OwnerActor => Wire.OwnerActor;
    public bool IsRoomObject => Wire.IsRoomObject;
    public bool IsMine => Wire.IsMine;
    public string Template => Wire.Template;
    public Vector3 Position => Wire.Position;
    public Quaternion Turn => Wire.Turn;
    public IReadOnlyList<NetData> CreationData { get; private set; } = [];
    public INetStreamed? Streamer
    {
        get => streamer;
        set
        {
            bool fresh = streamer == null && value != null;
            streamer = value;
            if (fresh) bound(this);
        }
    }

    void IStreamHandler.OnStream(NetworkObject obj, StateStream wire)
    {
        if (Streamer is not { } streamer) return;
        stream.Begin(wire);
        streamer.OnNetStream(stream);
    }
}
