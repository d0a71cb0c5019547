using System.Data.Common;
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Economy;

/// <summary>
/// Runs an operation at most once per (player, request id): the first run stores its answer in the same
/// transaction as its effects; a repeat gets the stored answer. A failed run stores nothing, so it may be retried.
/// </summary>
public sealed class RequestLog(Database database, TimeProvider clock)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public async Task<T> RunOnceAsync<T>(
        string playerId, string? requestId, string kind, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (requestId is null)
        {
            return await database.InTransactionAsync(work, ct);
        }
        if (requestId.Length is 0 or > 100)
        {
            throw ApiErrors.BadRequest("The request id must be 1 to 100 characters long.");
        }
        await using var write = await database.BeginWriteAsync(ct);
        var (connection, transaction) = (write.Connection, write.Transaction);
        var key = new { playerId, requestId, kind, now = clock.NowMs() };
        // On PostgreSQL a concurrent twin waits here until the first run commits or rolls back.
        var inserted = await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO requests (player_id, request_id, kind, response, created_utc) VALUES (@playerId, @requestId, @kind, NULL, @now) ON CONFLICT DO NOTHING",
            key, transaction, cancellationToken: ct));
        if (inserted == 0)
        {
            var (storedKind, response) = await connection.QuerySingleAsync<(string, string?)>(new CommandDefinition(
                "SELECT kind, response FROM requests WHERE player_id = @playerId AND request_id = @requestId", key, transaction, cancellationToken: ct));
            await transaction.RollbackAsync(ct);
            if (storedKind != kind || response is null)
            {
                throw ApiErrors.RequestIdReused();
            }
            return JsonSerializer.Deserialize<T>(response, Json)!;
        }
        var result = await work(connection, transaction);
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE requests SET response = @response WHERE player_id = @playerId AND request_id = @requestId",
            new { playerId, requestId, response = JsonSerializer.Serialize(result, Json) }, transaction, cancellationToken: ct));
        await transaction.CommitAsync(ct);
        return result;
    }
}
