namespace Boxbots.Backend.Contracts;

/// <summary>One value posted to a statistic; the statistic's aggregation decides how it adds up.</summary>
public sealed record StatisticUpdate(string Name, long Value);
