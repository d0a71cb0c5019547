/*
 * Maps the title data, script and statistics routes onto their services. Title data is filtered
 * here, while the other handlers only add the player id or default values and delegate. The player
 * id comes from SessionMiddleware, so the group must carry SessionRequired.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Scripts;
using Boxbots.Backend.Statistics;
using Boxbots.Backend.Title;

namespace Boxbots.Backend.Api;

/// <summary>Title data, server scripts, statistics and leaderboards.</summary>
public static class TitleApi
{
    public static void MapTitleApi(this RouteGroupBuilder app)
    {
        app.MapGet(BackendRoutes.TitleData, (string? keys, TitleCatalog title) =>
        {
            var data = title.TitleData;
            if (string.IsNullOrEmpty(keys))
            {
                return new TitleDataResult(new Dictionary<string, string>(data));
            }
            var wanted = keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Unknown keys are left out, not refused. Distinct is needed because ToDictionary
            // throws on a repeated key: "a, b,,a,x" with only a and b known returns a and b once
            // each.
            return new TitleDataResult(wanted.Where(data.ContainsKey).Distinct().ToDictionary(k => k, k => data[k]));
        });
        // The nullable request lets a script be called without a body.
        app.MapPost(BackendRoutes.Script, (string name, ScriptRequest? r, HttpContext http, ServerScriptRegistry scripts) =>
            scripts.RunAsync(http.PlayerId(), name, r, http.RequestAborted));
        app.MapPost(BackendRoutes.Statistics, (StatisticsUpdateRequest r, HttpContext http, StatisticsStore statistics) =>
            statistics.UpdateAsync(http.PlayerId(), r, http.RequestAborted));
        app.MapGet(BackendRoutes.Statistics, (HttpContext http, StatisticsStore statistics) =>
            statistics.MineAsync(http.PlayerId(), http.RequestAborted));
        // Defaults apply only when a parameter is absent; given values reach the store unchanged.
        app.MapGet(BackendRoutes.Leaderboard, (string statistic, int? start, int? max, HttpContext http, StatisticsStore statistics) =>
            statistics.TopAsync(statistic, start ?? 0, max ?? 100, http.RequestAborted));
        app.MapGet(BackendRoutes.LeaderboardAroundMe, (string statistic, int? max, HttpContext http, StatisticsStore statistics) =>
            statistics.AroundAsync(statistic, http.PlayerId(), max ?? 1, http.RequestAborted));
    }
}
