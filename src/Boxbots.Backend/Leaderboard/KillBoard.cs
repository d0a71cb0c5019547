using Boxbots.Backend.Contracts;
using Boxbots.Backend.Statistics;

namespace Boxbots.Backend.Leaderboard;

/// <summary>The kill leaderboard as the game shows it: the best 100 with their rewards, and the caller's own row.</summary>
public sealed class KillBoard(StatisticsStore statistics)
{
    public async Task<KillBoardResult> ReadAsync(string playerId, CancellationToken ct)
    {
        var top = await statistics.TopAsync(KillRecords.KillStatistic, 0, KillRewardTiers.Paid, ct);
        var own = top.Entries.FirstOrDefault(e => e.PlayerId == playerId)
            ?? (await statistics.AroundAsync(KillRecords.KillStatistic, playerId, 1, ct)).Entries.Single();
        return new KillBoardResult(
            top.Version, top.NextResetUtc, top.Entries.Select(Row).ToList(), Row(own), KillRewardTiers.All.ToList());
    }

    private static KillBoardEntry Row(LeaderboardEntry e) =>
        new(e.Position, e.PlayerId, e.DisplayName, e.Value, KillRewardTiers.Gem100For(e.Position));
}
