using System.Numerics;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;

namespace Boxbots.Services.Multiplayer;

/// <summary>The game's handle on one relay object; it turns the relay's stream calls into the game's.</summary>
internal sealed class RelayNetObject : INetObject, IStreamHandler
{
    private readonly RelayStream stream;
    private readonly Action<RelayNetObject> bound;
    private INetStreamed? streamer;

    /// <param name="bound">told when the game binds a streamer to the object, so the state held for it can be replayed</param>
    public RelayNetObject(NetworkObject wire, RelayStream stream, Action<RelayNetObject> bound)
    {
        Wire = wire;
        this.stream = stream;
        this.bound = bound;
        CreationData = wire.CreationData.Count == 0 ? [] : new WireCreationData(wire.CreationData);
        wire.Tag = this;
        wire.StreamHandler = this;
    }

    public NetworkObject Wire { get; }

    public int Id => Wire.Id;
    public int OwnerActor => Wire.OwnerActor;
    public bool IsRoomObject => Wire.IsRoomObject;
    public bool IsMine => Wire.IsMine;
    public string Template => Wire.Template;
    public Vector3 Position => Wire.Position;
    public Quaternion Turn => Wire.Turn;
    public IReadOnlyList<NetData> CreationData { get; }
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
