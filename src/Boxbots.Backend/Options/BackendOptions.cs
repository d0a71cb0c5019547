namespace Boxbots.Backend.Options;

/// <summary>General settings (section "Backend").</summary>
public sealed class BackendOptions
{
    /// <summary>The title identifier; sign-ins that name another title are refused.</summary>
    public string TitleId { get; set; } = "BOXBOTS";

    /// <summary>Path of the title configuration JSON; relative paths start at the program's folder.</summary>
    public string TitleConfigPath { get; set; } = "boxbots-title.json";

    /// <summary>Address players reach the service at, used in recovery e-mails; empty: the first bound address.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>How long a session ticket stays valid, in minutes.</summary>
    public int SessionLifetimeMinutes { get; set; } = 24 * 60;

    /// <summary>How long a recovery token stays valid, in minutes.</summary>
    public int RecoveryTokenLifetimeMinutes { get; set; } = 60;
}
