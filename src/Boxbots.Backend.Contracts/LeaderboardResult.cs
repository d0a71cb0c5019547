namespace Boxbots.Backend.Contracts;

/// <summary>Rows of a statistic's current period, best first, and when the period ends (null: never resets).</summary>
public sealed record LeaderboardResult(
    string StatisticName, long Version, DateTimeOffset? NextResetUtc, List<LeaderboardEntry> Entries);
