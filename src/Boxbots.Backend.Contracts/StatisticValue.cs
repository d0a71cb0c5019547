namespace Boxbots.Backend.Contracts;

/// <summary>The signed-in player's value of a statistic in the current period.</summary>
public sealed record StatisticValue(string Name, long Value, long Version);
