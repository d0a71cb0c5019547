namespace Boxbots.Game.Platform;

/// <summary>Who sent a remote call, as the relay vouches for it; a handler may take it as its last parameter.</summary>
/// <param name="SenderActor">The sender's actor number in the room.</param>
/// <param name="SenderNickname">The sender's nickname; "" when the sender has left the room.</param>
/// <param name="IsLocal">True when this client sent the call (the handler then runs at once).</param>
public readonly record struct NetCallInfo(int SenderActor, string SenderNickname, bool IsLocal);
