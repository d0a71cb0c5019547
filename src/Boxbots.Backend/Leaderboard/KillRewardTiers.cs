using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Leaderboard;

/// <summary>The kill leaderboard's daily rewards: "gem100" by position, the best 100 only.</summary>
public static class KillRewardTiers
{
    /// <summary>The item paid.</summary>
    public const string RewardItem = "gem100";

    /// <summary>Gems ("GE") that come with each unit of the reward item.</summary>
    public const long GemsPerUnit = 100;

    /// <summary>Rows shown and paid.</summary>
    public const int Paid = 100;

    public static readonly IReadOnlyList<KillRewardTier> All =
    [
        new(0, 0, 5),
        new(1, 1, 3),
        new(2, 2, 2),
        new(3, Paid - 1, 1),
    ];

    /// <summary>Units of "gem100" for a position counted from 0; 0 from position 100 on.</summary>
    public static int Gem100For(int position) =>
        All.FirstOrDefault(t => position >= t.FirstPosition && position <= t.LastPosition)?.Gem100 ?? 0;
}
