using System.Security.Cryptography;
using System.Text;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Api;

/// <summary>Lets only the operator's tools through to the admin routes; without a configured key they do not exist.</summary>
public sealed class ServerKeyFilter(IOptions<AdminOptions> options) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var key = options.Value.ServerKey;
        if (string.IsNullOrEmpty(key))
        {
            throw ApiErrors.NotFound("This route does not exist.");
        }
        var sent = context.HttpContext.Request.Headers[BackendRoutes.ServerKeyHeader].ToString();
        // Comparing hashes keeps the comparison constant-time whatever the lengths.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(key))))
        {
            throw new ApiException(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, "The server key is not valid.");
        }
        return next(context);
    }
}
