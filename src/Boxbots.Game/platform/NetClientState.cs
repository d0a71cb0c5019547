namespace Boxbots.Game.Platform;

/// <summary>Where the multiplayer client is in its life with the service.</summary>
public enum NetClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, ready for room operations, not in a room.</summary>
    Connected,
    Joining,
    InRoom,
    Leaving,
}
