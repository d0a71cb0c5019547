namespace Boxbots.Backend.Options;

/// <summary>Storage settings (section "Database").</summary>
public sealed class DatabaseOptions
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>Npgsql connection string when <see cref="Provider"/> is "postgres".</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>SQLite database file when <see cref="Provider"/> is "sqlite".</summary>
    public string SqlitePath { get; set; } = "data/boxbots.db";
}
