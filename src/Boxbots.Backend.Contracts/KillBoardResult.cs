namespace Boxbots.Backend.Contracts;

/// <summary>
/// The kill leaderboard of the current day: the best 100, the caller's own row (also when not among them), the
/// reward tiers paid at the reset, and when that is (00:00 UTC; null for a board that never resets).
/// </summary>
public sealed record KillBoardResult(
    long Period, DateTimeOffset? NextResetUtc, List<KillBoardEntry> Top, KillBoardEntry Own, List<KillRewardTier> Tiers);
