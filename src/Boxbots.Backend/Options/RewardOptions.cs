namespace Boxbots.Backend.Options;

/// <summary>Match rewards and the kill leaderboard payout (section "Rewards"). Times are seconds of the server's clock.</summary>
public sealed class RewardOptions
{
    /// <summary>Gold of one coin drop; a player with live VIP gets twice as much.</summary>
    public long CoinDrop { get; set; } = 10;

    /// <summary>
    /// Shortest time from one drop to a coin drop. The game's own timer waits 20 to 39 s; two seconds less here keeps
    /// an honest game whose request was slow on the way from being refused.
    /// </summary>
    public int CoinIntervalSeconds { get; set; } = 18;

    /// <summary>Gold of one plain drop.</summary>
    public long NodDrop { get; set; } = 5;

    /// <summary>Shortest time from one drop to a plain drop; the game's own timer waits 50 to 74 s.</summary>
    public int NodIntervalSeconds { get; set; } = 48;

    /// <summary>Drops of both kinds paid per player and UTC day.</summary>
    public int DailyDropCap { get; set; } = 150;

    /// <summary>Shortest time between two match starts of one player.</summary>
    public int StartIntervalSeconds { get; set; } = 5;

    /// <summary>Most workshop budget units ("boxcraft_gold" plus "boxcraft_gem") a player can own.</summary>
    public int BudgetItemCap { get; set; } = 300;

    /// <summary>Longest nap of the payout job between two looks at the clock.</summary>
    public double PayoutCheckSeconds { get; set; } = 30;
}
