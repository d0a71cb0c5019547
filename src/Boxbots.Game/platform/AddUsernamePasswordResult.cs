namespace Boxbots.Game.Platform;

/// <summary>The answer of a successful e-mail link.</summary>
public sealed record AddUsernamePasswordResult(string Username);
