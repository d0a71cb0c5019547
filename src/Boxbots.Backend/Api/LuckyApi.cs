/*
 * Connects two routes to LuckyService and KillBoard; both need the player id that
 * SessionMiddleware stores, so they must be mapped in the group that carries SessionRequired.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Leaderboard;

namespace Boxbots.Backend.Api;

/// <summary>Lucky boxes and the kill leaderboard, for signed-in players.</summary>
public static class LuckyApi
{
    public static void MapLuckyApi(this RouteGroupBuilder app)
    {
        app.MapPost(BackendRoutes.LuckyOpen, (LuckyOpenRequest r, HttpContext http, LuckyService lucky) =>
            lucky.OpenAsync(http.PlayerId(), r, http.RequestAborted));
        app.MapGet(BackendRoutes.KillBoard, (HttpContext http, KillBoard board) =>
            board.ReadAsync(http.PlayerId(), http.RequestAborted));
    }
}
