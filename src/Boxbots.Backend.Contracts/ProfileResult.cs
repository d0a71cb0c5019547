namespace Boxbots.Backend.Contracts;

/// <summary>Public profile of a player: identifier and display name.</summary>
public sealed record ProfileResult(string PlayerId, string? DisplayName);
