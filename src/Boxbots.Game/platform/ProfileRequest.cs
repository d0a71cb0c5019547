namespace Boxbots.Game.Platform;

/// <summary>Read the public profile of a player.</summary>
public sealed record ProfileRequest(string PlayerId);
