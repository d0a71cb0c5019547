namespace Boxbots.Game.Platform;

/// <summary>The kill leaderboard of the day: the best rows, the player's own, the reward tiers and the next reset (UTC; null: never).</summary>
public sealed record KillBoard(
    IReadOnlyList<KillBoardRow> Top, KillBoardRow Own, IReadOnlyList<KillRewardTier> Tiers, DateTimeOffset? NextResetUtc);
