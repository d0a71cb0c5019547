/*
 * Runs a small web application on loopback that plays the token endpoints of Google and Facebook
 * with fixed answers. StartAsync maps the routes and begins listening before it hands out the
 * instance; Configure then writes the addresses and the matching client ids and secrets into the
 * service's options, so call it before starting a service from them. A Google sign-in by code uses
 * two routes: /token exchanges the code for an access token, and /tokeninfo describes that token.
 * Nothing is remembered between requests.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Boxbots.Backend.Tests;

/// <summary>
/// Stands in for Google's and Facebook's verification endpoints on loopback, answering as they do for a few
/// known tokens, so the service's checks run against a real HTTP peer.
/// </summary>
public sealed class FakeProvider : IAsyncDisposable
{
    public const string GoogleClient = "server-client.apps.example";
    public const string GoogleSecret = "google-secret";
    public const string FacebookApp = "1234";
    public const string FacebookSecret = "fb-secret";

    private readonly WebApplication app;

    private FakeProvider(WebApplication app) => this.app = app;

    public string BaseUrl => app.Urls.First();

    public static async Task<FakeProvider> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port. The real one is known only once the application
        // has started, which is why BaseUrl reads the address from it instead of a constant.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // "g-good" and "g-from-code" carry the same sub, so both ways of signing in lead to one
        // Google user. "g-other-app" also gets a 200, and only its aud tells that it was issued to
        // another application.
        app.MapGet("/tokeninfo", (string access_token) => access_token switch
        {
            "g-good" => Results.Json(new { aud = GoogleClient, azp = GoogleClient, sub = "google-user-1", expires_in = "3500" }),
            "g-from-code" => Results.Json(new { aud = GoogleClient, sub = "google-user-1" }),
            "g-other-app" => Results.Json(new { aud = "another-app.apps.example", sub = "google-user-2" }),
            "g-broken" => Results.StatusCode(500),
            _ => Results.Json(new { error = "invalid_token" }, statusCode: 400),
        });
        app.MapPost("/token", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            // Code, client id and secret must all match; one difference gives invalid_grant with
            // 400.
            return form["code"] == "good-code" && form["client_id"] == GoogleClient && form["client_secret"] == GoogleSecret
                ? Results.Json(new { access_token = "g-from-code", token_type = "Bearer" })
                : Results.Json(new { error = "invalid_grant" }, statusCode: 400);
        });
        app.MapGet("/debug_token", (string input_token, string access_token) =>
        {
            // The caller's own token, app id and secret joined by a bar, is checked before the
            // user's token is looked at.
            if (access_token != $"{FacebookApp}|{FacebookSecret}")
            {
                return Results.Json(new { error = new { message = "bad app token" } }, statusCode: 400);
            }
            // An unknown token still gets a 200 here, with is_valid false, unlike the 400 of
            // /tokeninfo, so a caller has to read the body and not just the status.
            return input_token switch
            {
                "fb-good" => Results.Json(new { data = new { is_valid = true, app_id = FacebookApp, user_id = "fb-user-1" } }),
                "fb-other-app" => Results.Json(new { data = new { is_valid = true, app_id = "9999", user_id = "fb-user-2" } }),
                _ => Results.Json(new { data = new { is_valid = false, app_id = FacebookApp } }),
            };
        });
        await app.StartAsync();
        return new FakeProvider(app);
    }

    /// <summary>Service settings that point Google and Facebook sign-in at this provider.</summary>
    public void Configure(EmbeddedBackendOptions options)
    {
        options.Settings["Google:ClientId"] = GoogleClient;
        options.Settings["Google:ClientSecret"] = GoogleSecret;
        options.Settings["Google:TokenEndpoint"] = BaseUrl + "/token";
        options.Settings["Google:TokenInfoEndpoint"] = BaseUrl + "/tokeninfo";
        options.Settings["Facebook:AppId"] = FacebookApp;
        options.Settings["Facebook:AppSecret"] = FacebookSecret;
        options.Settings["Facebook:DebugTokenEndpoint"] = BaseUrl + "/debug_token";
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
