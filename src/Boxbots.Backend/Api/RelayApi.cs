using Boxbots.Backend.Contracts;
using Boxbots.Backend.Statistics;

namespace Boxbots.Backend.Api;

/// <summary>The relay's calls, behind the server key: whose a session ticket is, and the kills it accepted.</summary>
public static class RelayApi
{
    public static void MapRelayApi(this RouteGroupBuilder app)
    {
        app.MapPost(BackendRoutes.ServerSessionCheck, (SessionCheckRequest r, HttpContext http, KillRecords kills) =>
            kills.CheckSessionAsync(r, http.RequestAborted));
        app.MapPost(BackendRoutes.ServerKills, (KillRecordRequest r, HttpContext http, KillRecords kills) =>
            kills.RecordAsync(r, http.RequestAborted));
    }
}
