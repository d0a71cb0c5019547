/*
 * Serves the reset page and its script from resources embedded in the assembly, both through one
 * helper that sets the same protective headers. The script posts the form to the reset route
 * mapped in LoginApi.
 */
using Boxbots.Backend.Contracts;

namespace Boxbots.Backend.Api;

/// <summary>The password reset page that recovery e-mails link to.</summary>
public static class RecoveryPageApi
{
    private static readonly string Html = Read("reset.html");
    private static readonly string Script = Read("reset.js");

    public static void MapRecoveryPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(BackendRoutes.RecoveryReset, (HttpContext http) => Page(http, Html, "text/html; charset=utf-8"));
        app.MapGet(BackendRoutes.RecoveryResetScript, (HttpContext http) => Page(http, Script, "text/javascript; charset=utf-8"));
    }

    private static IResult Page(HttpContext http, string text, string contentType)
    {
        var headers = http.Response.Headers;
        // Scripts load only from this origin and never inline, which is why reset.js has its own
        // route; connect-src lets its fetch through.
        headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'unsafe-inline'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        return Results.Text(text, contentType);
    }

    private static string Read(string name)
    {
        var assembly = typeof(RecoveryPageApi).Assembly;
        // The resource name is built from the assembly name, the folders and the file name, so
        // moving or renaming a page breaks the lookup. The missing stream then makes StreamReader
        // throw.
        using var stream = assembly.GetManifestResourceStream($"{assembly.GetName().Name}.Api.Pages.{name}")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
