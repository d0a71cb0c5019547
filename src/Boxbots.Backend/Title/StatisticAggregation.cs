namespace Boxbots.Backend.Title;

/// <summary>How a posted value combines with the stored one.</summary>
public enum StatisticAggregation
{
    Sum,
    Max,
    Min,
    Last,
}
