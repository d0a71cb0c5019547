namespace Boxbots.Net.Client;

/// <summary>Where the client is in its life with the relay.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for operations, not in a room.</summary>
    Connected,
    /// <summary>A room join or creation is under way.</summary>
    Joining,
    InRoom,
    /// <summary>A room leave is under way.</summary>
    Leaving,
}
