namespace Boxbots.Backend.Tests;

/// <summary>The databases the store-dependent tests run on: SQLite always, PostgreSQL when CI provides one.</summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Npgsql connection string of a superuser, set by CI; absent, the PostgreSQL cases are not run.</summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("BOXBOTS_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresAdmin is not null)
            {
                data.Add(Postgres);
            }
            return data;
        }
    }
}
