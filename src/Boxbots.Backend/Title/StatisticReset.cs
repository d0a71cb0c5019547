namespace Boxbots.Backend.Title;

/// <summary>Reset period of a statistic; periods start at midnight UTC (weeks on Monday).</summary>
public enum StatisticReset
{
    Never,
    Hourly,
    Daily,
    Weekly,
    Monthly,
}
