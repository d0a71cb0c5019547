namespace Boxbots.Backend.Contracts;

/// <summary>The signed-in player's statistics of the current periods.</summary>
public sealed record StatisticsResult(List<StatisticValue> Statistics);
