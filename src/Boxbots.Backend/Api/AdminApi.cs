/*
 * Maps the two operator routes onto OperatorService. The affected player is named by the request's
 * playerId, not taken from the HttpContext, and the route group passed in has to bring the key
 * check, since none is made here.
 */
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Economy;

namespace Boxbots.Backend.Api;

/// <summary>Operator routes behind the server key: currency changes and item grants.</summary>
public static class AdminApi
{
    public static void MapAdminApi(this RouteGroupBuilder app)
    {
        app.MapPost(BackendRoutes.AdminCurrency, (string playerId, CurrencyChangeRequest r, HttpContext http, OperatorService op) =>
            op.ChangeCurrencyAsync(playerId, r, http.RequestAborted));
        app.MapPost(BackendRoutes.AdminItems, (string playerId, GrantItemRequest r, HttpContext http, OperatorService op) =>
            op.GrantItemAsync(playerId, r, http.RequestAborted));
    }
}
