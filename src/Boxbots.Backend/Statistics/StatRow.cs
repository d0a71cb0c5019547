namespace Boxbots.Backend.Statistics;

/// <summary>A player's stored value of a statistic and when it last changed, as read by Dapper.</summary>
internal sealed class StatRow
{
    public long Value { get; set; }
    public long UpdatedUtc { get; set; }
}
