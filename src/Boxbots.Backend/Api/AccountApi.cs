/*
 * Maps the routes a player uses for the own account and for looking at profiles. Each handler
 * takes the player id or ticket from the HttpContext and hands the work to SessionStore or
 * AccountService, passing RequestAborted so that work can stop when the client goes away.
 */
using Boxbots.Backend.Accounts;
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Api;

/// <summary>Session, account, e-mail linking, display name and public profiles.</summary>
public static class AccountApi
{
    public static void MapAccountApi(this RouteGroupBuilder app)
    {
        app.MapPost(BackendRoutes.Logout, async (HttpContext http, SessionStore sessions) =>
        {
            // The ticket must be present by now, as the ! asserts. Revoking deletes by hash, so a
            // ticket without a session also answers true.
            await sessions.RevokeAsync(http.BearerTicket()!, http.RequestAborted);
            return true;
        });
        app.MapGet(BackendRoutes.Account, (HttpContext http, AccountService accounts) =>
            accounts.AccountInfoAsync(http.PlayerId(), http.RequestAborted));
        // Attempts count under the player id, not the address being linked, so trying many
        // addresses draws on one allowance. The limiter throws before LinkEmailAsync starts any
        // work.
        app.MapPost(BackendRoutes.LinkEmail, (LinkEmailRequest r, HttpContext http, AccountService accounts, SignInLimiter limiter) =>
        {
            // Linking hashes a password and answers whether an address is free: limited like a sign-in.
            limiter.SignIn(http.Connection.RemoteIpAddress?.ToString(), "link", http.PlayerId());
            return accounts.LinkEmailAsync(http.PlayerId(), r, http.RequestAborted);
        });
        app.MapPut(BackendRoutes.DisplayName, (DisplayNameRequest r, HttpContext http, AccountService accounts) =>
            accounts.UpdateDisplayNameAsync(http.PlayerId(), r.DisplayName, http.RequestAborted));
        // Here playerId comes from the request, so the profile may be another player's.
        app.MapGet(BackendRoutes.Profile, (string playerId, HttpContext http, AccountService accounts) =>
            accounts.ProfileAsync(playerId, http.RequestAborted));
    }
}
