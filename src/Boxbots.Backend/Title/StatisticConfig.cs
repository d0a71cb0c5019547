namespace Boxbots.Backend.Title;

/// <summary>A statistic: how posted values add up and when its leaderboard starts afresh.</summary>
public sealed class StatisticConfig
{
    public string Name { get; set; } = "";

    public StatisticAggregation Aggregation { get; set; } = StatisticAggregation.Sum;

    public StatisticReset Reset { get; set; } = StatisticReset.Never;

    /// <summary>Only the server changes it (kills come from the relay's records); players' posts are refused.</summary>
    public bool ServerOnly { get; set; }
}
