namespace Boxbots.Backend.Contracts;

/// <summary>Health check answer.</summary>
public sealed record HealthResult(string Status, string TitleId);
