namespace Boxbots.Backend.Contracts;

/// <summary>The player a valid session ticket belongs to.</summary>
public sealed record SessionCheckResult(string PlayerId, string? DisplayName, DateTimeOffset ExpiresUtc);
