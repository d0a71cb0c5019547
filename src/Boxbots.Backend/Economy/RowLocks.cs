using System.Data.Common;
using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Row locks for work that reads before it writes (a price from a count, one opening at a time). On PostgreSQL the
/// row stays locked to the end of the caller's transaction, across every service instance (NO KEY UPDATE, so the
/// foreign-key checks of ledger and inventory inserts of other transactions do not deadlock on it); on SQLite every write
/// transaction already holds the database's one write lock, so there is nothing more to take.
/// </summary>
public static class RowLocks
{
    /// <summary>Locks the player: one such transaction of a player runs at a time.</summary>
    public static Task PlayerAsync(Database database, DbConnection connection, DbTransaction transaction, string playerId, CancellationToken ct) =>
        database.IsPostgres
            ? connection.ExecuteAsync(new CommandDefinition("SELECT id FROM players WHERE id = @playerId FOR NO KEY UPDATE", new { playerId }, transaction, cancellationToken: ct))
            : Task.CompletedTask;

    /// <summary>Locks one wallet of the player.</summary>
    public static Task WalletAsync(Database database, DbConnection connection, DbTransaction transaction, string playerId, string code, CancellationToken ct) =>
        database.IsPostgres
            ? connection.ExecuteAsync(new CommandDefinition(
                "SELECT balance FROM wallets WHERE player_id = @playerId AND code = @code FOR NO KEY UPDATE", new { playerId, code }, transaction, cancellationToken: ct))
            : Task.CompletedTask;
}
