/*
 * Brings a database schema up to date from SQL scripts embedded in the assembly. MigrateAsync
 * first makes sure the schema_version table exists, then loads the scripts through Scripts and
 * refuses duplicate numbers before running one. Each script gets its own transaction, which also
 * records its version, so a failure keeps earlier scripts and a later run resumes at the failed
 * one.
 */
using System.Reflection;
using Dapper;

namespace Boxbots.Backend.Data;

/// <summary>Applies the numbered SQL scripts of the store's dialect that the database has not seen yet.</summary>
public static class Migrator
{
    public static async Task MigrateAsync(Database database, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct);
        if (!database.IsPostgres)
        {
            // Runs before the first transaction begins, because SQLite cannot switch to WAL inside
            // one.
            await connection.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode=WAL;", cancellationToken: ct));
        }
        await connection.ExecuteAsync(new CommandDefinition(
            "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_utc BIGINT NOT NULL)", cancellationToken: ct));
        // ToList reads and parses every script up front, so a badly named one throws before the
        // schema changes.
        var scripts = Scripts(database.IsPostgres ? "postgres" : "sqlite").ToList();
        if (scripts.GroupBy(s => s.Version).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            // The second of two scripts with one number would be taken as applied and never run.
            throw new InvalidOperationException($"Two migration scripts share the number {twice.Key}.");
        }
        foreach (var (version, sql) in scripts)
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            if (database.IsPostgres)
            {
                // Two services starting on one database must not apply the same script twice.
                await connection.ExecuteAsync(new CommandDefinition("SELECT pg_advisory_xact_lock(72942001)", transaction: transaction, cancellationToken: ct));
            }
            // Asked only once the lock is held, so a second service that waited sees the row the
            // first one committed.
            var applied = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT version FROM schema_version WHERE version = @version", new { version }, transaction, cancellationToken: ct));
            if (applied is null)
            {
                await connection.ExecuteAsync(new CommandDefinition(sql, transaction: transaction, cancellationToken: ct));
                await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO schema_version (version, applied_utc) VALUES (@version, @now)",
                    new { version, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() },
                    transaction, cancellationToken: ct));
            }
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Yields scripts in ordinal name order, which is text order: "0002_" precedes "0010_", but
    /// "10_" would precede "2_", so numbers need equal width.
    /// </summary>
    private static IEnumerable<(long Version, string Sql)> Scripts(string dialect)
    {
        var assembly = typeof(Migrator).Assembly;
        var prefix = $"{assembly.GetName().Name}.Data.Migrations.{dialect}.";
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var file = name[prefix.Length..];
            // The digits before the first underscore are the version: "0012_name.sql" gives 12. A
            // name without an underscore throws.
            var version = long.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(name)!);
            yield return (version, reader.ReadToEnd());
        }
    }
}
