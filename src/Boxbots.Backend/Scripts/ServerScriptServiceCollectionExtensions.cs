namespace Boxbots.Backend.Scripts;

public static class ServerScriptServiceCollectionExtensions
{
    /// <summary>Adds a server script to the registry.</summary>
    public static IServiceCollection AddServerScript<T>(this IServiceCollection services) where T : class, IServerScript =>
        services.AddSingleton<IServerScript, T>();
}
