namespace Boxbots.Backend.Client.Contracts;

/// <summary>Health check answer.</summary>
public sealed record HealthResult(string Status, string TitleId);
