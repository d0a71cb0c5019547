using Boxbots.Backend.Accounts;

namespace Boxbots.Backend.Api;

/// <summary>Refuses a call without a live session ticket; otherwise records whose call it is.</summary>
public sealed class SessionFilter(SessionStore sessions) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var ticket = http.BearerTicket() ?? throw ApiErrors.Unauthorized();
        http.Items[HttpContextExtensions.PlayerKey] =
            await sessions.FindPlayerAsync(ticket, http.RequestAborted) ?? throw ApiErrors.Unauthorized();
        return await next(context);
    }
}
