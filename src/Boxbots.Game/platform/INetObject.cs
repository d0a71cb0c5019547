using System.Numerics;

namespace Boxbots.Game.Platform;

/// <summary>A network object as the multiplayer service keeps it (the game's side is its <see cref="NetView"/>).</summary>
public interface INetObject
{
    /// <summary>Room-unique network id.</summary>
    int Id { get; }

    /// <summary>Actor number of the owning player; 0 for a room object.</summary>
    int OwnerActor { get; }

    bool IsRoomObject { get; }

    /// <summary>True when this client runs the object: its owner, or the master client for a room object.</summary>
    bool IsMine { get; }

    string Template { get; }

    /// <summary>Position at creation, world units.</summary>
    Vector3 Position { get; }

    /// <summary>Turn at creation.</summary>
    Quaternion Turn { get; }

    /// <summary>The values handed with the object at creation, the same on every client.</summary>
    IReadOnlyList<NetData> CreationData { get; }

    /// <summary>Writes and reads the object's state stream; set by the game, null for none.</summary>
    INetStreamed? Streamer { get; set; }
}
