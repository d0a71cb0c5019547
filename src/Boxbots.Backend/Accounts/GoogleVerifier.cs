/*
 * Verifies Google sign-ins and returns the account id that Google reports. An access token is
 * checked directly against the token info endpoint; a server code is first exchanged for an access
 * token, which then takes the same path. Both ways therefore need the token info endpoint and an
 * accepted audience.
 */
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Options;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend.Accounts;

/// <summary>Turns a Google access token or server authorisation code into the Google account id, asking Google.</summary>
public sealed class GoogleVerifier(ProviderHttp http, IOptions<GoogleOptions> options)
{
    private const string Provider = "Google";

    /// <summary>The account id ("sub") of a token issued to one of the accepted client ids.</summary>
    public async Task<string> VerifyAccessTokenAsync(string? accessToken, CancellationToken ct)
    {
        var o = options.Value;
        // A non-empty list replaces the client id instead of adding to it: with the list "a", "b"
        // and client id "c", a token for "c" is refused. Tokens from the code exchange are issued
        // to the client id, so a list must contain it too.
        string[] audiences = o.AllowedAudiences.Length > 0 ? o.AllowedAudiences : string.IsNullOrEmpty(o.ClientId) ? [] : [o.ClientId];
        if (audiences.Length == 0 || string.IsNullOrEmpty(o.TokenInfoEndpoint))
        {
            throw ApiErrors.NotConfigured("Google sign-in");
        }
        if (string.IsNullOrEmpty(accessToken))
        {
            throw ApiErrors.InvalidToken(Provider);
        }
        var info = await http.GetAsync($"{o.TokenInfoEndpoint}?access_token={Uri.EscapeDataString(accessToken)}", Provider, ct)
            ?? throw ApiErrors.InvalidToken(Provider);
        // The "azp" field is used only when "aud" gives no text.
        var audience = ProviderHttp.Text(info, "aud") ?? ProviderHttp.Text(info, "azp");
        var subject = ProviderHttp.Text(info, "sub");
        // The audience must match exactly, including case; otherwise a token that a player gave to
        // some other application would sign in here.
        if (audience is null || !audiences.Contains(audience, StringComparer.Ordinal) || string.IsNullOrEmpty(subject))
        {
            throw ApiErrors.InvalidToken(Provider);
        }
        return subject;
    }

    /// <summary>Exchanges the code at Google's token endpoint, then verifies the access token it yields.</summary>
    public async Task<string> VerifyServerCodeAsync(string? code, CancellationToken ct)
    {
        var o = options.Value;
        if (string.IsNullOrEmpty(o.ClientId) || string.IsNullOrEmpty(o.ClientSecret) || string.IsNullOrEmpty(o.TokenEndpoint))
        {
            throw ApiErrors.NotConfigured("Google sign-in");
        }
        if (string.IsNullOrEmpty(code))
        {
            throw ApiErrors.InvalidToken(Provider);
        }
        var tokens = await http.PostFormAsync(o.TokenEndpoint, new Dictionary<string, string>
        {
            ["code"] = code,
            ["client_id"] = o.ClientId,
            ["client_secret"] = o.ClientSecret,
            ["grant_type"] = "authorization_code",
            ["redirect_uri"] = "",
        }, Provider, ct) ?? throw ApiErrors.InvalidToken(Provider);
        // An answer without an access token counts as an invalid code; the yielded token still has
        // to pass the audience and subject checks.
        return await VerifyAccessTokenAsync(ProviderHttp.Text(tokens, "access_token") ?? throw ApiErrors.InvalidToken(Provider), ct);
    }
}
