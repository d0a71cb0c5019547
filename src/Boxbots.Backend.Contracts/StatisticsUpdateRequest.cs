namespace Boxbots.Backend.Contracts;

/// <summary>Post values to one or more statistics of the signed-in player.</summary>
public sealed record StatisticsUpdateRequest(List<StatisticUpdate> Statistics);
