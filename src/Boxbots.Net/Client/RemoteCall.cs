using Boxbots.Net.Protocol;

namespace Boxbots.Net.Client;

/// <summary>A remote call as it reaches a handler.</summary>
/// <param name="Sender">The sending player as the relay vouches for it (the local player for the sender's
/// own call); null when the sender already left the room.</param>
/// <param name="SenderActor">The sender's actor number.</param>
public readonly record struct RemoteCall(NetworkObject Target, string Name, IReadOnlyList<NetValue> Arguments, Player? Sender, int SenderActor);
