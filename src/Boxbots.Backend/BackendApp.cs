using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Options;
using Dapper;
using Microsoft.Extensions.Options;

namespace Boxbots.Backend;

/// <summary>Builds the service: its parts, its routes, and the database migration before it serves.</summary>
public static class BackendApp
{
    /// <summary>The standalone service, configured by appsettings.json, the environment and the command line.</summary>
    public static WebApplication Create(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddBackendServices(builder.Configuration, builder.Environment.ContentRootPath);
        return Build(builder);
    }

    /// <summary>Builds the app from a prepared builder and maps the routes.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseMiddleware<SessionMiddleware>();
        app.MapGet(BackendRoutes.Health, async (Database database, IOptions<BackendOptions> options) =>
        {
            await using var connection = await database.OpenAsync();
            await connection.ExecuteScalarAsync<int>("SELECT 1");
            return new HealthResult("ok", options.Value.TitleId);
        });
        app.MapLoginApi();
        app.MapRecoveryPage();
        var signedIn = app.MapGroup("").WithMetadata(SessionRequired.Instance);
        signedIn.MapAccountApi();
        signedIn.MapEconomyApi();
        signedIn.MapTitleApi();
        signedIn.MapLuckyApi();
        app.MapPaymentApi();
        var server = app.MapGroup("").AddEndpointFilter<ServerKeyFilter>();
        server.MapAdminApi();
        server.MapRelayApi();
        return app;
    }

    /// <summary>Brings the database schema up to date; call before the app starts serving.</summary>
    public static Task MigrateAsync(WebApplication app, CancellationToken ct = default) =>
        Migrator.MigrateAsync(app.Services.GetRequiredService<Database>(), ct);
}
