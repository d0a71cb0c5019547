using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Boxbots.Backend.Data;

/// <summary>Opens connections to the configured store: a SQLite file or a PostgreSQL database.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;
    private readonly SemaphoreSlim writerLock = new(1, 1);

    static Database()
    {
        // Columns are snake_case, row classes PascalCase.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Database(string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    /// <summary>True on PostgreSQL, false on SQLite.</summary>
    public bool IsPostgres => postgres is not null;

    /// <summary>A SQLite store in the given file; its folder is created when missing.</summary>
    public static Database Sqlite(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // Seconds a statement waits for another writer before failing.
            DefaultTimeout = 30,
        };
        return new Database(builder.ToString(), null);
    }

    /// <summary>
    /// A PostgreSQL store reached with an Npgsql connection string. Unless the string sets a pool size, at most
    /// <see cref="DefaultMaxPoolSize"/> connections are opened: Npgsql's own default (100) equals PostgreSQL's default
    /// server limit, so a burst of calls would be refused by the server instead of waiting for a free connection.
    /// </summary>
    public static Database Postgres(string connectionString)
    {
        var raw = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!raw.Keys.Cast<string>().Any(k => k.Replace(" ", "").Contains("poolsize", StringComparison.OrdinalIgnoreCase)))
        {
            builder.MaxPoolSize = DefaultMaxPoolSize;
        }
        return new Database(null, NpgsqlDataSource.Create(builder.ToString()));
    }

    /// <summary>PostgreSQL connections per service when the connection string does not say.</summary>
    public const int DefaultMaxPoolSize = 30;

    /// <summary>
    /// True when <paramref name="e"/> means the store was too busy to serve the call in time, not that the call is
    /// wrong: no pooled PostgreSQL connection came free within the pool's wait (its "Timeout", 15 s unless the
    /// connection string says), or a SQLite file stayed locked by another writer. The call was rolled back whole and
    /// may be sent again.
    /// </summary>
    public static bool IsBusy(Exception e) => e switch
    {
        NpgsqlException { InnerException: TimeoutException } => true,
        // SQLITE_BUSY and SQLITE_LOCKED.
        SqliteException { SqliteErrorCode: 5 or 6 } => true,
        _ => false,
    };

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }
        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        // WAL (set once by the migrator) is safe with NORMAL sync and much faster than FULL. The setting stays with a
        // pooled handle, so it is set only on a handle that does not have it yet: setting it again on a reused handle
        // failed now and then under many concurrent calls ("SQL logic error"), and read-only is always allowed.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous;";
        if (Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) != 1)
        {
            command.CommandText = "PRAGMA synchronous=NORMAL;";
            await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return connection;
    }

    /// <summary>
    /// Opens a connection with a write transaction. On SQLite, writers of this process queue on one lock first
    /// (SQLite admits one writer at a time, and its own busy wait retries with sleeps that stretch the tail), and
    /// the transaction takes the write lock at its start (BEGIN IMMEDIATE), so it cannot fail half-way for
    /// another writer. On PostgreSQL each balance change is a single conditional UPDATE that locks its row.
    /// </summary>
    public async Task<WriteTransaction> BeginWriteAsync(CancellationToken ct = default)
    {
        var gate = postgres is null ? writerLock : null;
        if (gate is not null)
        {
            await gate.WaitAsync(ct).ConfigureAwait(false);
        }
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct).ConfigureAwait(false);
            var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            return new WriteTransaction(connection, transaction, gate);
        }
        catch
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            gate?.Release();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction (see <see cref="BeginWriteAsync"/>) and commits it.</summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var write = await BeginWriteAsync(ct).ConfigureAwait(false);
        var result = await work(write.Connection, write.Transaction).ConfigureAwait(false);
        await write.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await postgres.DisposeAsync().ConfigureAwait(false);
        }
        else
        {
            // Pooled SQLite handles keep the file open; release them so the folder can be removed.
            SqliteConnection.ClearAllPools();
        }
    }
}
