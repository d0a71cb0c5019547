namespace Boxbots.Game.Platform;

/// <summary>Change the signed-in player's display name.</summary>
public sealed record DisplayNameRequest(string DisplayName);
