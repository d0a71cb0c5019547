namespace Boxbots.Backend.Client;

/// <summary>Settings of a <see cref="BackendClient"/>.</summary>
public sealed class BackendClientOptions
{
    /// <summary>Title identifier sent with sign-ins; null leaves the choice to the service.</summary>
    public string? TitleId { get; set; }

    /// <summary>Longest wait for one whole call, connection included.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest wait for the connection to open.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
}
