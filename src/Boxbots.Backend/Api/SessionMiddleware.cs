using Boxbots.Backend.Accounts;

namespace Boxbots.Backend.Api;

/// <summary>
/// Refuses a call to a route marked <see cref="SessionRequired"/> without a live session ticket, otherwise records
/// whose call it is. It runs before the route binds its body, so a caller without a session learns nothing about
/// what the route would have made of the body.
/// </summary>
public sealed class SessionMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext http, SessionStore sessions)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<SessionRequired>() is not null)
        {
            var ticket = http.BearerTicket() ?? throw ApiErrors.Unauthorized();
            http.Items[HttpContextExtensions.PlayerKey] =
                await sessions.FindPlayerAsync(ticket, http.RequestAborted) ?? throw ApiErrors.Unauthorized();
        }
        await next(http);
    }
}
