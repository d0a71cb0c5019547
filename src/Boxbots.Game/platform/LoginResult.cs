namespace Boxbots.Game.Platform;

/// <summary>The answer of every sign-in and registration. The session itself stays inside the back-end client.</summary>
public sealed record LoginResult(string PlayerId, bool NewlyCreated);
