namespace Boxbots.Backend.Title;

/// <summary>Numbers the periods of a reset schedule and tells when the current one ends.</summary>
public static class StatisticPeriods
{
    // 1970-01-05 was a Monday.
    private static readonly DateTimeOffset FirstMonday = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The period number of <paramref name="now"/>; 0 for statistics that never reset.</summary>
    public static long Version(StatisticReset reset, DateTimeOffset now)
    {
        now = now.ToUniversalTime();
        return reset switch
        {
            StatisticReset.Hourly => now.ToUnixTimeSeconds() / 3600,
            StatisticReset.Daily => now.ToUnixTimeSeconds() / 86400,
            StatisticReset.Weekly => (long)Math.Floor((now - FirstMonday).TotalDays / 7),
            StatisticReset.Monthly => now.Year * 12L + now.Month - 1,
            _ => 0,
        };
    }

    /// <summary>Start of the next period, or null when the statistic never resets.</summary>
    public static DateTimeOffset? NextReset(StatisticReset reset, DateTimeOffset now)
    {
        now = now.ToUniversalTime();
        return reset switch
        {
            StatisticReset.Hourly => DateTimeOffset.FromUnixTimeSeconds((Version(reset, now) + 1) * 3600),
            StatisticReset.Daily => DateTimeOffset.FromUnixTimeSeconds((Version(reset, now) + 1) * 86400),
            StatisticReset.Weekly => FirstMonday.AddDays((Version(reset, now) + 1) * 7),
            StatisticReset.Monthly => new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1),
            _ => null,
        };
    }
}
