/*
 * Bundles a connection, its transaction and an optional writer lock, so that one disposal ends all
 * three.
 */
using System.Data.Common;

namespace Boxbots.Backend.Data;

/// <summary>An open connection with a write transaction; disposing it rolls back unless committed, and closes it.</summary>
public sealed class WriteTransaction : IAsyncDisposable
{
    /// <summary>
    /// Null when no lock guards writers; otherwise it must already be entered, since disposal
    /// releases it.
    /// </summary>
    private readonly SemaphoreSlim? writerLock;

    internal WriteTransaction(DbConnection connection, DbTransaction transaction, SemaphoreSlim? writerLock)
    {
        Connection = connection;
        Transaction = transaction;
        this.writerLock = writerLock;
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    public Task CommitAsync(CancellationToken ct = default) => Transaction.CommitAsync(ct);

    public Task RollbackAsync(CancellationToken ct = default) => Transaction.RollbackAsync(ct);

    /// <summary>
    /// The lock goes last, so the next writer starts only after this transaction has ended.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        writerLock?.Release();
    }
}
