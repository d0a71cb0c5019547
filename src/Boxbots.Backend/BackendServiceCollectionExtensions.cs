using Boxbots.Backend.Accounts;
using Boxbots.Backend.Data;
using Boxbots.Backend.Economy;
using Boxbots.Backend.Options;
using Boxbots.Backend.Scripts;
using Boxbots.Backend.Statistics;
using Boxbots.Backend.Title;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Boxbots.Backend;

public static class BackendServiceCollectionExtensions
{
    /// <summary>Largest request body the service reads, in bytes.</summary>
    public const int MaxRequestBodyBytes = 64 * 1024;

    /// <summary>
    /// Adds the service's parts. Relative paths in the configuration start at <paramref name="contentRoot"/> (the
    /// database file) or at the program's folder (the title configuration, which ships beside the program).
    /// </summary>
    public static IServiceCollection AddBackendServices(this IServiceCollection services, IConfiguration configuration, string contentRoot)
    {
        services.Configure<BackendOptions>(configuration.GetSection("Backend"));
        services.Configure<DatabaseOptions>(configuration.GetSection("Database"));
        services.Configure<PasswordHashOptions>(configuration.GetSection("Passwords"));
        services.Configure<RateLimitOptions>(configuration.GetSection("RateLimits"));
        services.Configure<GoogleOptions>(configuration.GetSection("Google"));
        services.Configure<FacebookOptions>(configuration.GetSection("Facebook"));
        services.Configure<GooglePlayOptions>(configuration.GetSection("GooglePlay"));
        services.Configure<SmtpOptions>(configuration.GetSection("Smtp"));
        services.Configure<AdminOptions>(configuration.GetSection("Admin"));
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        // Every request of this API is a small JSON record; refuse big bodies before reading them.
        services.Configure<KestrelServerOptions>(o => o.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        services.Configure<JsonOptions>(o => o.SerializerOptions.PropertyNameCaseInsensitive = true);

        var backend = configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        services.AddSingleton(TitleCatalog.Load(Path.Combine(AppContext.BaseDirectory, backend.TitleConfigPath)));

        var database = configuration.GetSection("Database").Get<DatabaseOptions>() ?? new DatabaseOptions();
        services.AddSingleton(database.Provider.Equals("postgres", StringComparison.OrdinalIgnoreCase)
            ? Database.Postgres(database.ConnectionString)
            : Database.Sqlite(Path.Combine(contentRoot, database.SqlitePath)));

        // Without a mail server there is no mail sender, and recovery says so instead of pretending to send.
        if (!string.IsNullOrEmpty(configuration["Smtp:Host"]))
        {
            services.AddSingleton<IMailSender, SmtpMailSender>();
        }

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<SignInLimiter>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<RecoveryService>();
        services.AddSingleton<ProviderHttp>();
        services.AddSingleton<GoogleVerifier>();
        services.AddSingleton<FacebookVerifier>();
        services.AddSingleton<WalletStore>();
        services.AddSingleton<InventoryStore>();
        services.AddSingleton<RequestLog>();
        services.AddSingleton<GrantService>();
        services.AddSingleton<PurchaseService>();
        services.AddSingleton<OperatorService>();
        services.AddSingleton<ReceiptService>();
        services.AddSingleton<StatisticsStore>();
        services.AddSingleton<ServerScriptRegistry>();
        services.AddEconomyServices(configuration);
        return services;
    }
}
