/*
 * Asks Facebook's token inspection whether an access token is valid and was issued to this app,
 * and returns the user id it belongs to. Missing configuration is reported before the token is
 * looked at.
 */
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>Turns a Facebook access token into the Facebook user id, asking the Graph API's token inspection.</summary>
public sealed class FacebookVerifier(ProviderHttp http, IOptions<FacebookOptions> options)
{
    private const string Provider = "Facebook";

    public async Task<string> VerifyAccessTokenAsync(string? accessToken, CancellationToken ct)
    {
        var o = options.Value;
        if (string.IsNullOrEmpty(o.AppId) || string.IsNullOrEmpty(o.AppSecret) || string.IsNullOrEmpty(o.DebugTokenEndpoint))
        {
            throw ApiErrors.NotConfigured("Facebook sign-in");
        }
        if (string.IsNullOrEmpty(accessToken))
        {
            throw ApiErrors.InvalidToken(Provider);
        }
        // The inspection call authenticates with the app's own id and secret joined by "|";
        // escaping turns that bar into %7C.
        var url = $"{o.DebugTokenEndpoint}?input_token={Uri.EscapeDataString(accessToken)}&access_token={Uri.EscapeDataString(o.AppId + "|" + o.AppSecret)}";
        var answer = await http.GetAsync(url, Provider, ct) ?? throw ApiErrors.InvalidToken(Provider);
        // Object kinds are checked first because TryGetProperty throws on other JSON kinds. Only
        // the JSON literal true passes, not the text "true", and the app id must match, so another
        // app's token is refused.
        if (answer.ValueKind != JsonValueKind.Object || !answer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("is_valid", out var valid) || valid.ValueKind != JsonValueKind.True
            || ProviderHttp.Text(data, "app_id") != o.AppId || ProviderHttp.Text(data, "user_id") is not { Length: > 0 } userId)
        {
            throw ApiErrors.InvalidToken(Provider);
        }
        return userId;
    }
}
