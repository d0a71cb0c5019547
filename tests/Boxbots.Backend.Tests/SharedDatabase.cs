using Dapper;
using Npgsql;

namespace Boxbots.Backend.Tests;

/// <summary>One database that several test services use in turn or at once: a SQLite file, or a fresh PostgreSQL database.</summary>
public sealed class SharedDatabase : IAsyncDisposable
{
    private readonly string folder;
    private readonly string? postgres;

    private SharedDatabase(string folder, string? postgres)
    {
        this.folder = folder;
        this.postgres = postgres;
    }

    public static async Task<SharedDatabase> CreateAsync(string store)
    {
        var folder = Path.Combine(Path.GetTempPath(), "boxbots-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? database = null;
        if (store == Stores.Postgres)
        {
            database = "boxbots_test_" + Guid.NewGuid().ToString("N");
            await using var admin = new NpgsqlConnection(Stores.PostgresAdmin);
            await admin.OpenAsync();
            await admin.ExecuteAsync($"CREATE DATABASE {database}");
        }
        return new SharedDatabase(folder, database);
    }

    /// <summary>Points a test service at this database.</summary>
    public void Configure(EmbeddedBackendOptions options)
    {
        if (postgres is null)
        {
            options.Settings["Database:SqlitePath"] = Path.Combine(folder, "shared.db");
            return;
        }
        options.Settings["Database:Provider"] = "postgres";
        options.Settings["Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(Stores.PostgresAdmin) { Database = postgres }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await using var admin = new NpgsqlConnection(Stores.PostgresAdmin);
            await admin.OpenAsync();
            await admin.ExecuteAsync($"DROP DATABASE IF EXISTS {postgres} WITH (FORCE)");
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held open must not fail the test; the temp folder is cleaned later.
        }
    }
}
