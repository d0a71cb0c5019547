namespace Boxbots.Backend.Api;

public static class HttpContextExtensions
{
    internal const string PlayerKey = "boxbots.player";

    /// <summary>The player of the request's session; set by <see cref="SessionMiddleware"/>.</summary>
    public static string PlayerId(this HttpContext context) =>
        context.Items[PlayerKey] as string ?? throw ApiErrors.Unauthorized();

    /// <summary>The bearer ticket of the request, or null.</summary>
    public static string? BearerTicket(this HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // Auth schemes are case-insensitive (RFC 9110).
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
    }
}
