namespace Boxbots.Backend.Contracts;

/// <summary>One row of a leaderboard; <see cref="Position"/> counts from 0.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string? DisplayName, long Value);
