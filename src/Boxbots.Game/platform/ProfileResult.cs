namespace Boxbots.Game.Platform;

/// <summary>A player's public profile; <see cref="DisplayName"/> is null when none was set.</summary>
public sealed record ProfileResult(string PlayerId, string? DisplayName);
