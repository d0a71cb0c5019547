namespace Boxbots.Backend;

/// <summary>Extra settings of an <see cref="EmbeddedBackend"/>.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>Configuration keys ("Section:Key") over the embedded defaults, for example "Backend:TitleId".</summary>
    public Dictionary<string, string?> Settings { get; } = [];

    /// <summary>Adds or replaces services (a server script, a logger, a clock) after the service's own.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>Adds log providers; without it the embedded service logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
