using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Runs a server script by name with string arguments; the answer carries the script's JSON result.</summary>
    public Task<BackendResult<ScriptResult>> RunScriptAsync(
        string name, IReadOnlyDictionary<string, string>? args = null, bool generateEvent = false,
        CancellationToken ct = default) =>
        PostAsync<ScriptResult>(
            BackendRoutes.Script.Replace("{name}", Segment(name)),
            new ScriptRequest(args is null ? null : new Dictionary<string, string>(args), generateEvent),
            ct);

    /// <summary>Posts values to the signed-in player's statistics.</summary>
    public Task<BackendResult<StatisticsResult>> UpdateStatisticsAsync(
        IEnumerable<StatisticUpdate> statistics, CancellationToken ct = default) =>
        PostAsync<StatisticsResult>(BackendRoutes.Statistics, new StatisticsUpdateRequest(statistics.ToList()), ct);

    /// <summary>Reads the signed-in player's statistics of the current periods.</summary>
    public Task<BackendResult<StatisticsResult>> GetStatisticsAsync(CancellationToken ct = default) =>
        GetAsync<StatisticsResult>(BackendRoutes.Statistics, ct);

    /// <summary>Reads <paramref name="maxCount"/> rows of a leaderboard from position <paramref name="start"/> (0 is first).</summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(
        string statistic, int start = 0, int maxCount = 100, CancellationToken ct = default) =>
        GetAsync<LeaderboardResult>(
            $"{BackendRoutes.Leaderboard.Replace("{statistic}", Segment(statistic))}?start={start}&max={maxCount}", ct);

    /// <summary>Reads up to <paramref name="maxCount"/> rows around the signed-in player, the player included.</summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(
        string statistic, int maxCount = 1, CancellationToken ct = default) =>
        GetAsync<LeaderboardResult>(
            $"{BackendRoutes.LeaderboardAroundMe.Replace("{statistic}", Segment(statistic))}?max={maxCount}", ct);

    /// <summary>Reads title data: the given keys, or all when none are given.</summary>
    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(
        IEnumerable<string>? keys = null, CancellationToken ct = default)
    {
        var query = keys is null ? "" : "?keys=" + string.Join(",", keys.Select(Segment));
        return GetAsync<TitleDataResult>(BackendRoutes.TitleData + query, ct);
    }
}
